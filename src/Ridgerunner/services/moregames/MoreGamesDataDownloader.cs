using System.Collections;
using System.Text.Json;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Services;

/// <summary>One game of the more-games document; a text missing from the document is null.</summary>
public sealed class GameBoxData
{
    public int ID;
    public string? name, description, imageLink, imageData, downloadLink;
}

/// <summary>
/// Downloads the more-games document, reads it, and loads the list's pictures strictly one after another.
/// Only one document download runs at a time; a failed one is tried again 10 s later, at most four times over
/// the downloader's life. A document that is not what it should be changes nothing.
/// </summary>
public sealed class MoreGamesDataDownloader : Component
{
    /// <summary>Largest document accepted.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;
    /// <summary>Largest picture accepted, downloaded or inline.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    /// <summary>The list never grows beyond this many games, whatever the documents hold.</summary>
    public const int MaxGames = 50;
    public const float RetrySeconds = 10f;
    public const int MaxRetries = 4;

    /// <summary>How long a document or picture request may take.</summary>
    public static float TimeoutSeconds = Http.DefaultTimeoutSeconds;

    static MoreGamesDataDownloader()
    {
        EngineLoop.Resetting += () => TimeoutSeconds = Http.DefaultTimeoutSeconds;
    }

    public readonly List<GameBoxData> gameBoxDataList = new();
    public string? headerText, headerImageLink, headerImageData;
    public Action<bool, string> downloadResult = (_, _) => { };
    public Action jsonReadSuccess = () => { };
    public int downloadCount;
    public int actualID;
    public Action<Texture2D?, int> gameBoxImageResults = (_, _) => { };

    /// <summary>The controller whose list entries get the pictures.</summary>
    public MoreGamesPanelController? controller;

    private bool downloading;
    private bool picturesRunning;

    /// <summary>Document requests made (tests and the log).</summary>
    public int Requests { get; private set; }

    public bool IsDownloading => downloading;

    protected override void Awake()
    {
        MoreGamesSettings.LoadSettings();
        downloadResult += downloadedJSONData;
        if (MoreGamesSettings.automaticDownloadData) DownloadJSONData();
    }

    // Routines stop with the object; a later enable may start again.
    protected override void OnDisable()
    {
        downloading = false;
        picturesRunning = false;
    }

    /// <summary>Starts the document download unless one is already running or no address is set.</summary>
    public void DownloadJSONData()
    {
        if (downloading) return;
        if (!MoreGamesSettings.IsConfigured)
        {
            Log.Info("No more-games address set; nothing to download");
            return;
        }
        if (!GameObject.ActiveInHierarchy) return;
        downloading = true;
        StartCoroutine(FetchDocument());
    }

    private IEnumerator FetchDocument()
    {
        Requests++;
        var request = Http.Get(MoreGamesSettings.DocumentUrl, TimeoutSeconds);
        yield return request;
        string? error = request.Error;
        if (error is null && request.Bytes.Length > MaxDocumentBytes) error = "document too large";
        if (error is not null) downloadResult(false, error);
        else downloadResult(true, request.Text);
    }

    private void downloadedJSONData(bool success, string text)
    {
        if (!success)
        {
            int n = downloadCount;
            downloadCount = n + 1;
            Log.Warning("More games download failed: " + text);
            if (n < MaxRetries && GameObject.ActiveInHierarchy) StartCoroutine(RetryLater());
            else downloading = false;
            return;
        }
        downloading = false;
        ReadDocument(text);
    }

    private IEnumerator RetryLater()
    {
        yield return new WaitForSeconds(RetrySeconds);
        Requests++;
        var request = Http.Get(MoreGamesSettings.DocumentUrl, TimeoutSeconds);
        yield return request;
        string? error = request.Error;
        if (error is null && request.Bytes.Length > MaxDocumentBytes) error = "document too large";
        if (error is not null) downloadResult(false, error);
        else downloadResult(true, request.Text);
    }

    /// <summary>Reads a document: the header's texts and the games, appended after those already read.</summary>
    public void ReadDocument(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Log.Warning("More games document is not JSON: " + e.Message);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("More games document is not an object");
                return;
            }
            bool hasHeader = root.TryGetProperty("header", out var header) && header.ValueKind == JsonValueKind.Object;
            if (hasHeader)
            {
                headerText = Str(header, "header-title");
                headerImageLink = Str(header, "image-link");
                headerImageData = Str(header, "image-data");
            }
            if (root.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
            {
                foreach (var g in games.EnumerateArray())
                {
                    if (gameBoxDataList.Count >= MaxGames)
                    {
                        Log.Warning("More games list is full; further games are left out");
                        break;
                    }
                    if (g.ValueKind != JsonValueKind.Object) continue;
                    gameBoxDataList.Add(new GameBoxData
                    {
                        ID = actualID,
                        name = Str(g, "name"),
                        description = Str(g, "description"),
                        downloadLink = Str(g, "download-link"),
                        imageLink = Str(g, "image-link"),
                        imageData = Str(g, "image-data"),
                    });
                    actualID++;
                }
            }
            if (hasHeader) jsonReadSuccess();
            else Log.Warning("More games document has no header");
        }
    }

    /// <summary>A string member; missing, null or of another type reads as absent.</summary>
    private static string? Str(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    // ---- pictures ----

    /// <summary>Loads the pictures of the list entries from <paramref name="id"/> on, one after another.</summary>
    public void DowloadGameBoxTexture(int id)
    {
        if (picturesRunning || !GameObject.ActiveInHierarchy) return;
        picturesRunning = true;
        StartCoroutine(LoadPictures(id));
    }

    private IEnumerator LoadPictures(int first)
    {
        try
        {
            for (int id = first; controller is not null && id < controller.gameBoxList.Count && id < gameBoxDataList.Count; id++)
            {
                var data = gameBoxDataList[id];
                var size = controller.gameBoxList[id].PictureSize;
                Texture2D? picture = data.imageData is null ? null : ConvertBase64ToTexture(data.imageData, size);
                if (picture is null && !string.IsNullOrEmpty(data.imageLink))
                {
                    Texture2D? fetched = null;
                    yield return DownloadImageAsTexture(data.imageLink, t => fetched = t);
                    picture = fetched;
                }
                gameBoxImageResults(picture, id);
            }
        }
        finally
        {
            picturesRunning = false;
        }
    }

    /// <summary>A Base64 picture as a texture, or null when the text, its size or the picture is not acceptable.</summary>
    public static Texture2D? ConvertBase64ToTexture(string? base64, Vector2? size = null)
    {
        if (string.IsNullOrEmpty(base64)) return null;
        if (base64.Length > MaxPictureBytes / 3 * 4 + 4)
        {
            Log.Warning("Inline picture is too large");
            return null;
        }
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(base64.Trim(), bytes, out int n))
        {
            Log.Warning("Inline picture is not Base64");
            return null;
        }
        return ImageDecoder.Decode(bytes.AsSpan(0, n), "more games picture");
    }

    /// <summary>GETs a picture and hands the decoded texture (or null) to <paramref name="done"/>.</summary>
    public IEnumerator DownloadImageAsTexture(string address, Action<Texture2D?> done)
    {
        var request = Http.GetBytes(address, TimeoutSeconds);
        while (!request.IsDone) yield return null;
        Texture2D? texture = null;
        if (request.Error is not null) Log.Warning("More games picture not loaded: " + request.Error);
        else if (request.Bytes.Length > MaxPictureBytes) Log.Warning("More games picture is too large");
        else texture = ImageDecoder.Decode(request.Bytes, "more games picture");
        done(texture);
    }
}
