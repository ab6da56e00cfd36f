using System.Globalization;
using System.Text;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// What a screenshot is checked against besides "not blank": rectangles of the interface as it was laid out in
/// the frame the picture shows, written beside the picture (NAME.probes, one probe a line). Pixel baselines
/// break with every change of the software rasteriser; these hold as long as the screen itself is right.
/// <list type="bullet">
/// <item><c>screen W H</c>: the window size the game laid out for (the picture must have it).</item>
/// <item><c>button NAME X Y W H</c>: every shown button outside scrolled or clipped areas; each must lie inside
/// the picture, so no control is cut off at any window size.</item>
/// <item><c>focus NAME X Y W H</c>: the control with the keyboard focus; it must stand out from what is around it.</item>
/// <item><c>area NAME X Y W H</c>: a region a screen says must show something (a 3D view beside a panel): not one colour.</item>
/// </list>
/// Rectangles are in picture pixels, x right and y down from the top-left corner.
/// </summary>
public static class ShotProbes
{
    public const string Extension = ".probes";

    public readonly record struct Probe(string Kind, string Name, float X, float Y, float W, float H);

    private static readonly List<(string Name, RectTransform Rect)> areas = new();

    static ShotProbes() => StaticState.Register(typeof(ShotProbes), () => areas.Clear());

    /// <summary>
    /// Asks every picture taken while <paramref name="rect"/> is shown to show something there (a 3D view composited
    /// under a panel, say). The request goes with the object: a screen built again asks again, and nothing piles up.
    /// </summary>
    public static void RequireContent(string name, RectTransform rect)
    {
        areas.RemoveAll(a => !a.Rect.IsAlive);
        areas.Add((name, rect));
    }

    /// <summary>The probes of the interface as it is laid out now.</summary>
    public static List<Probe> Collect()
    {
        Canvas.ForceUpdateCanvases();
        var list = new List<Probe> { new("screen", "", 0f, 0f, Screen.Width, Screen.Height) };
        foreach (var go in World.AllObjects(includeInactive: false))
        {
            if (go.GetComponent<Button>() is null || !go.ActiveInHierarchy || Clipped(go)) continue;
            if (Box(go.GetComponent<RectTransform>()) is { } b) list.Add(new("button", PathOf(go), b.X, b.Y, b.W, b.H));
        }
        if (EventSystem.Current?.CurrentSelectedGameObject is { ActiveInHierarchy: true } focus && !Clipped(focus)
            && Box(focus.GetComponent<RectTransform>()) is { } f)
            list.Add(new("focus", PathOf(focus), f.X, f.Y, f.W, f.H));
        areas.RemoveAll(a => !a.Rect.IsAlive);
        foreach (var (name, rt) in areas)
        {
            if (!rt.GameObject.ActiveInHierarchy) continue;
            if (Box(rt) is { } a) list.Add(new("area", name, a.X, a.Y, a.W, a.H));
        }
        return list;
    }

    /// <summary>Inside a scrolled or masked region: off-screen there is intended.</summary>
    private static bool Clipped(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Mask>() is not null || t.GameObject.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

    private static (float X, float Y, float W, float H)? Box(RectTransform? rt)
    {
        if (rt is null) return null;
        var b = rt.ScreenQuad.Bounds;
        return b.W < 1f || b.H < 1f ? null : b;
    }

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        // One token on the line: spaces in names would split it.
        return string.Join("/", names).Replace(' ', '_');
    }

    public static string Format(IEnumerable<Probe> probes)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        foreach (var p in probes)
        {
            if (p.Kind == "screen") sb.Append(inv, $"screen {p.W:0} {p.H:0}\n");
            else sb.Append(inv, $"{p.Kind} {p.Name} {p.X:0.#} {p.Y:0.#} {p.W:0.#} {p.H:0.#}\n");
        }
        return sb.ToString();
    }

    /// <summary>Writes the probes of the interface now beside the picture <paramref name="picturePath"/>.</summary>
    public static void WriteBeside(string picturePath) =>
        File.WriteAllText(Path.ChangeExtension(picturePath, Extension), Format(Collect()));

    /// <summary>Reads probes; a line that is not one is an error (with its number), not skipped.</summary>
    public static List<Probe> Parse(string text)
    {
        var list = new List<Probe>();
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "screen" && parts.Length == 3
                && float.TryParse(parts[1], NumberStyles.Float, inv, out float w) && float.TryParse(parts[2], NumberStyles.Float, inv, out float h))
            {
                list.Add(new("screen", "", 0f, 0f, w, h));
                continue;
            }
            if (parts.Length == 6 && parts[0] is "button" or "focus" or "area")
            {
                var v = new float[4];
                bool ok = true;
                for (int i = 0; i < 4; i++) ok &= float.TryParse(parts[2 + i], NumberStyles.Float, inv, out v[i]);
                if (ok)
                {
                    list.Add(new(parts[0], parts[1], v[0], v[1], v[2], v[3]));
                    continue;
                }
            }
            throw new FormatException($"probe line {n.ToString(inv)} is not a probe: \"{line}\"");
        }
        return list;
    }
}
