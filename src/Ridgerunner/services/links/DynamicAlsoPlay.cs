using System.Collections;
using System.Text.Json;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// Fills up to seven link buttons from the downloaded promotion document: a picture, a web address and a
/// campaign name each, one slot after another. A slot that is not complete, or whose address is not a web
/// address, leaves its button as it was; a document that is not what it should be changes nothing.
/// </summary>
public sealed class DynamicAlsoPlay : Component
{
    public const int MaxDocumentBytes = 256 * 1024;
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    /// <summary>A downloaded picture is shown at its own size, but never larger than this on either side.</summary>
    public const float MaxPictureSide = 512f;
    public static readonly string[] SlotKeys = ["one", "two", "three", "four", "five", "six", "seven"];

    public LinkButton?[] alsoPlayButtons = new LinkButton?[7];
    public HttpRequest? imgLink;
    // Request fields of an older fetch; not used.
    public HttpRequest? dataRequest, jsonRequest, textureRequest;

    /// <summary>The routine has finished its work (tests).</summary>
    public bool Done { get; private set; }

    protected override void Start()
    {
        if (!DeviceFacts.IsNetworkReachable)
        {
            Done = true;
            return;
        }
        StartCoroutine(Fetch());
    }

    private IEnumerator Fetch()
    {
        try
        {
            string endpoint = PublisherSettings.AlsoPlayEndpoint;
            if (string.IsNullOrWhiteSpace(endpoint))
            {
                Log.Info("Error! Error!");
                yield break;
            }
            var request = Http.Get(endpoint);
            yield return request;
            if (request.Error is not null || request.Bytes.Length > MaxDocumentBytes)
            {
                Log.Info("Error! Error!");
                yield break;
            }
            var slots = ReadSlots(request.Text);
            if (slots is null) yield break;
            for (int i = 0; i < SlotKeys.Length; i++)
            {
                if (slots[i] is not { } slot) continue;
                yield return ApplySlot(i, slot);
            }
        }
        finally
        {
            Done = true;
        }
    }

    internal readonly record struct Slot(string? ImageUrl, string ClickUrl, string Campaign);

    /// <summary>The seven slots of a document (null where a slot is missing or unusable), or null for a bad document.</summary>
    internal static Slot?[]? ReadSlots(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object
                || !result.TryGetProperty("more_games", out var games) || games.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Promotion document has no result.more_games");
                return null;
            }
            var slots = new Slot?[SlotKeys.Length];
            for (int i = 0; i < SlotKeys.Length; i++)
            {
                if (!games.TryGetProperty(SlotKeys[i], out var s) || s.ValueKind != JsonValueKind.Object) continue;
                string? click = TextOf(s, "click_url");
                string? campaign = TextOf(s, "campaign");
                if (click is null || campaign is null) continue;
                if (!ServiceLinks.IsOpenable(click))
                {
                    Log.Warning("Promotion slot " + SlotKeys[i] + " dropped: its link is not a web address");
                    continue;
                }
                slots[i] = new Slot(TextOf(s, "image_url"), click, campaign);
            }
            return slots;
        }
        catch (JsonException e)
        {
            Log.Warning("Promotion document is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>A member's text form: strings as they are, numbers and booleans as written; objects, arrays and null read as absent.</summary>
    private static string? TextOf(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => null,
        };
    }

    private IEnumerator ApplySlot(int index, Slot slot)
    {
        var button = index < alsoPlayButtons.Length ? alsoPlayButtons[index] : null;
        if (!button.Alive()) yield break;
        if (!string.IsNullOrEmpty(slot.ImageUrl))
        {
            imgLink = Http.GetBytes(slot.ImageUrl);
            yield return imgLink;
            Texture2D? picture = null;
            if (imgLink.Error is null && imgLink.Bytes.Length <= MaxPictureBytes)
                picture = ImageDecoder.Decode(imgLink.Bytes, "promotion picture");
            imgLink = null;
            if (picture is not null && button.Alive() && button!.GetComponent<Image>() is { } image)
            {
                image.Sprite = new Sprite(picture, name: "promotion " + SlotKeys[index]);
                float scale = Math.Min(1f, MaxPictureSide / Math.Max(picture.Width, picture.Height));
                image.RectTransform.SizeDelta = new Vector2(picture.Width, picture.Height) * scale;
            }
        }
        if (!button.Alive()) yield break;
        button!.URL = slot.ClickUrl;
        button.promoStr = slot.Campaign;
    }
}
