using System.Diagnostics;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Which characters the window's fonts carry and where the font files come from. The fonts are rasterised
/// once when the window opens, so every character the game may show must be added before that
/// (the localization layer adds the characters of its tables).
/// </summary>
public static class FontCatalog
{
    public const string FallbackRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string FallbackBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [KeptAcrossResets("the characters the window's font atlas holds; it lives with the window")]
    private static readonly SortedSet<int> Extra = new();
    private static readonly object Gate = new();

    /// <summary>Set by the window backend once the fonts are built.</summary>
    [KeptAcrossResets("set while the window's font atlas is built; it lives with the window")]
    internal static bool Frozen { get; set; }

    /// <summary>ASCII, Latin-1, Latin Extended-A and Cyrillic (without its combining marks).</summary>
    public static IEnumerable<int> BaseRanges()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0xFF; c++) yield return c;
        for (int c = 0x100; c <= 0x17F; c++) yield return c;
        for (int c = 0x400; c <= 0x4FF; c++)
            if (c < 0x483 || c > 0x489) yield return c; // leave out the combining marks
    }

    /// <summary>Adds characters to the fonts built when the window opens; control and invalid values are ignored.</summary>
    public static void AddCodepoints(IEnumerable<int> codepoints)
    {
        int added = 0;
        lock (Gate)
        {
            foreach (int c in codepoints)
            {
                if (c < 0x20 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF) || (c >= 0x7F && c < 0xA0)) continue;
                if (Extra.Add(c)) added++;
            }
        }
        if (added > 0 && Frozen)
            Log.Warning($"FontCatalog: {added} characters were added after the fonts were built; they show from the next start");
    }

    /// <summary>Adds every character of the given texts.</summary>
    public static void AddCharacters(string text)
    {
        var list = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                list.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (!char.IsSurrogate(text[i])) list.Add(text[i]);
        }
        AddCodepoints(list);
    }

    /// <summary>All characters to rasterise, sorted and without repeats.</summary>
    public static int[] Codepoints()
    {
        var all = new SortedSet<int>(BaseRanges());
        lock (Gate) all.UnionWith(Extra);
        return all.ToArray();
    }

    internal static void ResetForTests()
    {
        lock (Gate) Extra.Clear();
        Frozen = false;
    }

    /// <summary>
    /// A sans font file that covers Cyrillic: what fontconfig picks, else DejaVu Sans where it is installed, else
    /// null (the window then uses Raylib's built-in font). With <paramref name="bold"/>, null when no separate bold face exists.
    /// </summary>
    public static string? FindSansFont(bool bold = false)
    {
        string? regular = Query("sans:lang=ru") ?? (File.Exists(FallbackRegular) ? FallbackRegular : null);
        if (!bold) return regular;
        string? b = Query("sans:bold:lang=ru") ?? (File.Exists(FallbackBold) ? FallbackBold : null);
        return b is not null && b != regular ? b : null;
    }

    private static string? Query(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning("fc-match did not answer in time; using the fallback font");
                return null;
            }
            string path = output.Result.Trim();
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
