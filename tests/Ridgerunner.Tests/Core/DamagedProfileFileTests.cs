/*
 * Writes a real settings file, spoils it at byte level and starts the game on it, checking what
 * survives, what is logged and what stays on disk. SaveAProfile prepares the file, then returns to
 * the memory store and drops the singletons, so the following OpenData or Run has to read from
 * disk. The store, data path and language are process-wide, which is why Dispose puts them back.
 */
using System.Text;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

/// <summary>The player's saved progress through a damaged settings file: the game starts and keeps all it can read.</summary>
public sealed class DamagedProfileFileTests : CoreTestBase
{
    private readonly TempFolder temp = new();
    private string folder => temp.Path;
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the path as it was before
    /// any test setup.
    /// </summary>
    private readonly string savedDataPath = Application.PersistentDataPath;
    private string FilePath => Path.Combine(folder, "settings.json");

    public override void Dispose()
    {
        // The store leaves the file first and the folder is deleted last, so the active store no
        // longer points into it.
        Prefs.UseMemory();
        Application.PersistentDataPath = savedDataPath;
        Locale.Load("en");
        base.Dispose();
        temp.Dispose();
    }

    /// <summary>A profile as a player would have saved it, written to the settings file.</summary>
    private void SaveAProfile(string locale = "pt")
    {
        Prefs.Open(folder);
        var p = PlayerProfile.Instance;
        p.Coins = 2500;
        p.SetRewardForCareerEvent(0, 3);
        p.UnlockedContent.Add("Hawaii");
        p.Locale = locale;
        p.SFXVolume = 0.3f;
        p.Save();
        // Leaving the file store and forgetting the profile makes the next access to Instance load
        // again instead of returning this object.
        Prefs.UseMemory();
        ResetGameState();
    }

    /// <summary>
    /// Works on bytes because some replacements are not valid UTF-8 and could not pass through a
    /// string. Only the first match is replaced, and a missing match fails, so a change of file
    /// layout cannot leave the test running on an undamaged file.
    /// </summary>
    private static byte[] Replace(byte[] file, string from, byte[] to)
    {
        var at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        Assert.True(at >= 0, $"'{from}' is not in the file");
        return file[..at].Concat(to).Concat(file[(at + Encoding.UTF8.GetByteCount(from))..]).ToArray();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The searched texts depend on the store's exact JSON spacing and on the default "pt" of
    /// SaveAProfile. The lone surrogate is written as a JSON escape, so the file stays valid ASCII
    /// and the fault appears only once the string is decoded; C0 AF and FF are bytes that UTF-8
    /// does not allow.
    /// </summary>
    public static TheoryData<string, string, byte[]> Damage => new()
    {
        // label, the text replaced in the saved file, what replaces it (the language entry is what is damaged)
        { "a lone surrogate as the language", "\"value\": \"pt\"", Utf8("\"value\": \"\\ud800\"") },
        { "invalid UTF-8 as the language", "\"value\": \"pt\"", new byte[] { (byte)'"', (byte)'v', (byte)'a', (byte)'l', (byte)'u', (byte)'e', (byte)'"', (byte)':', (byte)' ', (byte)'"', 0xC0, 0xAF, (byte)'"' } },
        { "invalid UTF-8 in the language's name", "\"Locale\"", new byte[] { (byte)'"', (byte)'L', 0xFF, (byte)'"' } },
        { "a wrong type tag", "\"Locale\": {\n    \"type\": \"string\"", Utf8("\"Locale\": {\n    \"type\": \"text\"") },
        { "a flipped byte", "\"Locale\": {", Utf8("\"Locale\"; {") },
        // Only the mark itself is damage: the entry after it reads.
        { "a byte-order mark in the middle", "\"Locale\"", Utf8("\uFEFF\"Locale\"") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_game_starts_on_a_damaged_file_and_keeps_the_players_progress(string label, string from, byte[] to)
    {
        SaveAProfile();
        File.WriteAllBytes(FilePath, Replace(File.ReadAllBytes(FilePath), from, to));

        var exit = Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", folder }, TextWriter.Null, TextWriter.Null);

        Assert.True(exit == Program.ExitOk, label);
        // Exactly one set-aside copy; the same count at the end shows that the second start made
        // no other.
        Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.Contains(Logs.Warnings, m => m.Contains("is damaged", StringComparison.Ordinal));

        // The next start reads a clean file with everything but the damaged language.
        Logs.Clear();
        // The log is cleared and the process state dropped so that the later checks see the second
        // start alone.
        EngineLoop.Reset(clearSceneRegistrations: true);
        ResetGameState();
        Program.OpenData(folder);
        var p = PlayerProfile.Instance;
        Assert.Equal(2500, p.Coins);
        Assert.Equal(3, p.GetRewardForCareerEvent(0));
        Assert.Contains("Hawaii", p.UnlockedContent);
        Assert.Equal(0.3f, p.SFXVolume);
        // Without a readable language the player is asked for it again.
        Assert.Equal(label.Contains("mark", StringComparison.Ordinal) ? "pt" : "undefined", p.Locale);
        // The level comparison covers errors as well as warnings.
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("en\n[error] Coins reset to 0")]
    [InlineData("EN")]
    [InlineData("\u0000")]
    [InlineData("\uD800")]
    [InlineData("ru\uDC00")]
    [InlineData("very long")]
    public void A_hostile_stored_language_code_loads_english(string code)
    {
        // The short label stands for a 100,000-character code, which keeps the test's name
        // readable.
        if (code == "very long") code = new string('x', 100_000);
        SaveAProfile(locale: code);

        Program.OpenData(folder);
        new GameObject("menu").AddComponent<Localizer>();

        Assert.Equal("en", Locale.Current);
        Assert.Equal(2500, PlayerProfile.Instance.Coins);
        // A code containing a line break must not start a log line of its own, and the
        // 300-character limit below stops a huge code from being logged whole.
        Assert.All(Logs.Messages, m => Assert.DoesNotContain('\n', m));
        Assert.All(Logs.Messages, m => Assert.InRange(m.Length, 0, 300));
    }

    [Fact]
    public void Data_that_cannot_be_opened_leaves_the_settings_in_memory_and_the_file_alone()
    {
        SaveAProfile();
        var before = File.ReadAllBytes(FilePath);
        // settings.json is a file, so no folder can exist beneath it and opening this path has to
        // fail.
        var blocked = Path.Combine(folder, "settings.json", "deeper");

        Program.OpenData(blocked);

        Assert.Null(Prefs.Store.FilePath);
        Assert.Contains(Logs.Errors, m => m.Contains("kept in memory", StringComparison.Ordinal));
        // Saving a changed profile proves that the write goes to memory: the file must still match
        // byte for byte.
        PlayerProfile.Instance.Coins = 1;
        PlayerProfile.Instance.Save();
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }
}
