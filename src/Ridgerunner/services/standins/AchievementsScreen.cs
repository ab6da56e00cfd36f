/*
 * Merges reported progress with the game's own achievement names and shows the result as a
 * scrolling modal list. LocalAchievements passes its stored states to Open, which closes an
 * earlier screen, turns the states into rows, draws one line per row and records the new screen as
 * the current one. The rows are a snapshot: progress reported later shows only when the screen is
 * opened again. The button and the back key both end in Close, which gives up the shared reference
 * and destroys the modal.
 */
using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// The local achievements service's own screen: every achievement of the game with what the game reported for
/// it (unlocked, a percentage, or nothing yet). Close or Escape leaves it.
/// </summary>
public sealed class AchievementsScreen : Component
{
    private static AchievementsScreen? current;

    static AchievementsScreen()
    {
        EngineLoop.Resetting += () => current = null;
    }

    /// <summary>
    /// The static reference can outlast a screen destroyed by something other than Close, so a dead
    /// one reads as null here.
    /// </summary>
    public static AchievementsScreen? Current => current.Alive() ? current : null;

    /// <summary>One line of the screen: the achievement's title and its status text.</summary>
    public readonly record struct Row(string Title, string Status);

    public IReadOnlyList<Row> Rows { get; private set; } = [];

    public static AchievementsScreen Open(IReadOnlyList<AchievementState> reported)
    {
        Current?.Close();
        var rows = BuildRows(reported);
        var (canvas, panel) = StandinUi.CreateModal("AchievementsScreen", new Vector2(900f, 620f));
        var screen = canvas.GameObject.AddComponent<AchievementsScreen>();
        screen.Rows = rows;
        var title = UiFactory.CreateTitle(panel.Transform, "Title", "Achievements", UiTheme.Current.HeadingSize);
        title.RectTransform.StretchTop(60f, 24f, 16f);
        var scroll = UiFactory.CreateScrollView(panel.Transform, "List", horizontal: false, vertical: true);
        scroll.GetComponent<RectTransform>()!.Stretch(new RectOffset(32f, 32f, 90f, 110f));
        var content = scroll.Content!;
        const float rowHeight = 48f;
        // The content height must be set by hand to match the row offsets below: 10 rows give 480,
        // and an empty list still keeps the height of one row.
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(1, rows.Count) * rowHeight);
        for (int i = 0; i < rows.Count; i++)
        {
            var line = UiFactory.CreateUiObject("Row" + i.ToString(CultureInfo.InvariantCulture), content.Transform);
            line.StretchTop(rowHeight, 12f, i * rowHeight);
            var name = UiFactory.CreateText(line.Transform, "Title", rows[i].Title, UiTheme.Current.BodySize, TextAnchor.MiddleLeft);
            name.RectTransform.Stretch(new RectOffset(8f, 260f, 0f, 0f));
            // The colour is chosen by comparing with the exact text that Status returns, so both
            // must change together.
            var status = UiFactory.CreateText(line.Transform, "Status", rows[i].Status, UiTheme.Current.BodySize, TextAnchor.MiddleRight,
                rows[i].Status == "Unlocked" ? UiTheme.Current.Success : UiTheme.Current.TextMuted);
            status.RectTransform.Stretch(new RectOffset(600f, 8f, 0f, 0f));
        }
        var close = UiFactory.CreateButton(panel.Transform, "Close", "Close", ButtonLook.Secondary);
        close.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0f, 24f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        close.OnClick.AddListener(screen.Close);
        StandinUi.FocusFirst(canvas, close);
        BackKey.Register(() =>
        {
            screen.Close();
            return true;
        }, BackKey.ModalPriority, screen);
        current = screen;
        return screen;
    }

    /// <summary>
    /// The game's achievements in their own order, matched to the reports through the achievement table (or by
    /// name when there is no table), followed by any reported id the game does not know.
    /// </summary>
    public static List<Row> BuildRows(IReadOnlyList<AchievementState> reported)
    {
        // Grouping first keeps a repeated id from throwing in ToDictionary; its last report wins.
        var byId = reported.GroupBy(r => r.Id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Last().Progress, StringComparer.Ordinal);
        // Registered is read rather than Instance, so opening the screen does not create a
        // SocialHelper.
        var table = SocialHelper.Registered?.achievements ?? [];
        var used = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<Row>();
        foreach (var id in Enum.GetValues<AchievementID>())
        {
            if (id == AchievementID.Unknown) continue;
            // Without a table row, FirstOrDefault yields a default item whose name is null, and
            // the enum name serves as the id. The lookup that follows is case-sensitive.
            string serviceId = table.FirstOrDefault(t => t.id == id).name ?? id.ToString();
            // Null means never reported and reads "Not yet", while a reported 0 reads "0 %".
            double? progress = byId.TryGetValue(serviceId, out double p) ? p : null;
            if (progress is not null) used.Add(serviceId);
            rows.Add(new Row(Title(id), Status(progress)));
        }
        foreach (var (id, p) in byId)
            if (!used.Contains(id)) rows.Add(new Row(id, Status(p)));
        return rows;
    }

    /// <summary>
    /// Rounding down keeps 99.9 at "99 %", so an unfinished achievement never reads as 100.
    /// </summary>
    private static string Status(double? progress) => progress switch
    {
        null => "Not yet",
        >= 100.0 => "Unlocked",
        var p => Math.Floor(p.Value).ToString(CultureInfo.InvariantCulture) + " %",
    };

    /// <summary>A readable title: "pins100" reads "Pins 100", "truck_4x4" reads "Truck 4x4".</summary>
    public static string Title(AchievementID id)
    {
        string raw = id.ToString().Replace('_', ' ');
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            // A blank goes between a letter and a following digit, except after "x", which keeps
            // "4x4" whole.
            if (i > 0 && char.IsDigit(c) && char.IsLetter(raw[i - 1]) && raw[i - 1] != 'x') sb.Append(' ');
            sb.Append(i == 0 || raw[i - 1] == ' ' ? char.ToUpperInvariant(c) : c);
        }
        return sb.ToString();
    }

    public void Close()
    {
        // Only the current screen clears the reference, so closing an older one leaves its
        // successor registered.
        if (current == this) current = null;
        Destroy(GameObject);
    }
}
