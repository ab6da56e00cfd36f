/*
 * Feeds hand-built damaged bytes to KeyValueStore and checks both what the opened store holds and
 * what is left on disk. Entry and SettingsFile build the layout of a good file, AroundOne puts one
 * bad entry among three good ones, and the tests write the result to FilePath before constructing
 * the store, because reading, logging and rescue happen in the constructor. AssertHolds then
 * compares the contents. AssertKeptAsideOnceAndRewritten opens the same path twice more, so it
 * must run after the assertions on the first open's log, which it clears.
 */
using System.Text;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Storage;

/// <summary>
/// Whatever a careless disk does to the settings file, the store opens, keeps every entry that still reads,
/// drops each bad one with a log line and keeps the damaged file aside once.
/// </summary>
public class DamagedSettingsFileTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and counts of files in it start from zero.
    /// </summary>
    private readonly TempFolder folder = new();
    private string FilePath => folder.File("settings.json");

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    // ---- building files as the store writes them ----

    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Concatenates texts (as UTF-8) and raw bytes.</summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is byte[] b ? b : Encoding.UTF8.GetBytes((string)p)).ToArray();

    /// <summary>
    /// Name and value may be text or raw bytes, since Bytes encodes strings and passes byte arrays
    /// through; that is how invalid UTF-8 gets into an otherwise well-formed entry. Nothing is
    /// escaped here, so a string value must bring its own quotes. The piece ends at the closing
    /// brace, leaving the comma to SettingsFile.
    /// </summary>
    private static object[] Entry(object name, string type, object value) =>
        new[] { "  \"", name, $"\": {{\n    \"type\": \"{type}\",\n    \"value\": ", value, "\n  }" };

    private static readonly object[] Coins = Entry("Coins", "int", "500");
    /// <summary>
    /// The name mixes characters of one, two and four UTF-8 bytes, so byte offsets and character
    /// offsets part ways after it.
    /// </summary>
    private static readonly object[] Name = Entry("Name", "string", "\"Ann ü 😀\"");
    private static readonly object[] Volume = Entry("Volume", "float", "0.5");

    /// <summary>A settings file of the given entries, laid out as the store writes it.</summary>
    private static byte[] SettingsFile(params object[][] entries)
    {
        var parts = new List<object> { "{\n" };
        for (int i = 0; i < entries.Length; i++)
        {
            // The separator goes before each entry but the first, so the file has no trailing
            // comma, which would itself be damage.
            if (i > 0) parts.Add(",\n");
            parts.AddRange(entries[i]);
        }
        parts.Add("\n}");
        return Bytes(parts.ToArray());
    }

    /// <summary>
    /// What the store must hold for Coins, Name and Volume, in the .NET types its getters return; a
    /// change to one of those entries has to be made here too.
    /// </summary>
    private static readonly Dictionary<string, object> Good = new()
    {
        ["Coins"] = 500,
        ["Name"] = "Ann ü 😀",
        ["Volume"] = 0.5f,
    };

    /// <summary>The good entries around one bad one (in the middle, so damage cannot hide at an end).</summary>
    private static byte[] AroundOne(params object[] bad) => SettingsFile(Coins, bad, Name, Volume);

    private const int All = 3;

    /// <summary>
    /// The damage stays inside one entry or between entries in the rows that expect All, and leaves
    /// no usable entry in the rows that expect 0. The flipped comma row finds the first "}," in the
    /// finished bytes, which closes Coins, and overwrites the comma after it in place.
    /// </summary>
    public static TheoryData<string, byte[], int, int> DamagedFiles => new()
    {
        // label, file, how many of the good entries survive (0 or All), damage lines (-1: any number)
        { "invalid UTF-8 in a name", AroundOne(Entry(new byte[] { (byte)'L', 0xC3, 0x28 }, "string", "\"en\"")), All, 1 },
        { "invalid UTF-8 in a value", AroundOne(Entry("Locale", "string", Bytes("\"d", new byte[] { 0xFF, 0xFE }, "e\""))), All, 1 },
        { "a lone surrogate in a value", AroundOne(Entry("Locale", "string", "\"\\ud800\"")), All, 1 },
        { "a lone surrogate in a name", AroundOne(Entry("\\udc00Locale", "string", "\"en\"")), All, 1 },
        { "a lone surrogate in a type", AroundOne(Entry("Locale", "\\ud800", "\"en\"")), All, 1 },
        { "a byte-order mark between entries", SettingsFile(Coins, new object[] { Bom }, Name, Volume), All, 1 },
        { "a wrong type tag", AroundOne(Entry("Flag", "bool", "true")), All, 1 },
        { "an integer out of range", AroundOne(Entry("Stars", "int", "3000000000")), All, 1 },
        { "a fraction as an integer", AroundOne(Entry("Stars", "int", "1.5")), All, 1 },
        { "a text as an integer", AroundOne(Entry("Stars", "int", "\"5\"")), All, 1 },
        { "a number as a text", AroundOne(Entry("Locale", "string", "5")), All, 1 },
        { "a word as a float", AroundOne(Entry("Tilt", "float", "\"loud\"")), All, 1 },
        { "null as a float", AroundOne(Entry("Tilt", "float", "null")), All, 1 },
        { "a bare value", AroundOne(new object[] { "  \"Stars\": 5" }), All, 1 },
        { "a value without its type", AroundOne(new object[] { "  \"Stars\": { \"value\": 5 }" }), All, 1 },
        { "a type without its value", AroundOne(new object[] { "  \"Stars\": { \"type\": \"int\" }" }), All, 1 },
        { "a flipped byte in the middle", AroundOne(new object[] { "  \"Stars\"; {\n    \"type\": \"int\",\n    \"value\": 3\n  }" }), All, 1 },
        { "a flipped comma between entries", SettingsFile(Coins, Name, Volume).Let(b => b[b.AsSpan().IndexOf("},"u8) + 1] = (byte)'<'), All, 1 },
        { "a deeply nested entry", AroundOne(new object[] { "  \"Deep\": ", new string('[', 500), new string(']', 500) }), All, 1 },
        { "junk after the end", Bytes(SettingsFile(Coins, Name, Volume), "\n\0\0garbage"), All, 1 },
        { "junk in front", Bytes("\0\0PK\u0003", SettingsFile(Coins, Name, Volume)), All, 1 },
        { "an empty file", Array.Empty<byte>(), 0, 1 },
        { "only blanks", Bytes(" \n\t\r\n"), 0, 1 },
        { "binary junk", Junk(4096), 0, -1 },
        { "a deeply nested document", Bytes(new string('[', 100_000), new string(']', 100_000)), 0, -1 },
        { "an array of keys", Bytes("[\"Coins\", 500]"), 0, -1 },
        { "null", Bytes("null"), 0, -1 },
        { "another program's file", Bytes("[settings]\ncoins=500\n"), 0, -1 },
    };

    private static byte[] Junk(int length)
    {
        var junk = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(11).NextBytes(junk);
        return junk;
    }

    /// <summary>
    /// Opens each damaged file and checks contents, log and disk in that order. The survivors count
    /// only selects between Good and an empty dictionary, so a row cannot ask for one or two
    /// entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void EveryReadableEntryOfADamagedFileIsKept(string label, byte[] content, int survivors, int damageLines)
    {
        File.WriteAllBytes(FilePath, content);

        var store = new KeyValueStore(FilePath);

        AssertHolds(store, survivors == All ? Good : new Dictionary<string, object>(), label);
        var damage = Logs.Warnings.Where(m => m.StartsWith($"Settings file {FilePath} is damaged: ", StringComparison.Ordinal)).ToList();
        // With -1 the number of lines is left open but still bounded: at least one, so damage is
        // never silent, and at most 21, so 4096 bytes of junk cannot flood the log.
        if (damageLines >= 0) Assert.True(damage.Count == damageLines, $"{label}: {string.Join(" | ", damage)}");
        else Assert.InRange(damage.Count, 1, 21);
        AssertKeptAsideOnceAndRewritten(content, survivors == All ? Good : new Dictionary<string, object>(), label);
    }

    /// <summary>
    /// One parameter covers three kinds of cut: 1 and above is a length in bytes, a negative number
    /// counts back from the end, and a value between is a fraction of the file. So 1 leaves only
    /// the opening brace, while -1 drops only the last brace of the file and every entry survives,
    /// though the file still counts as damaged.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    [InlineData(-2)]
    [InlineData(-1)]
    public void AFileCutShortKeepsEveryEntryBeforeTheCut(double where)
    {
        var whole = SettingsFile(Coins, Name, Volume);
        int cut = where >= 1 ? (int)where : where < 0 ? whole.Length + (int)where : (int)(whole.Length * where);
        var content = whole[..cut];
        File.WriteAllBytes(FilePath, content);

        var store = new KeyValueStore(FilePath);

        // An entry survives exactly when its closing brace made it onto the disk.
        var text = Encoding.UTF8.GetString(whole);
        // The byte count of the text before an entry's closing brace is that brace's offset, and
        // it is on disk only if the offset is below the cut. For Coins the offset is 53: a cut of
        // 53 loses the entry, a cut of 54 keeps it. Counting characters instead would go wrong
        // from Name onwards.
        var expected = Good
            .Where(kv => Encoding.UTF8.GetByteCount(text[..text.IndexOf('}', text.IndexOf($"\"{kv.Key}\"", StringComparison.Ordinal))]) < cut)
            .ToDictionary(kv => kv.Key, kv => kv.Value);
        AssertHolds(store, expected, $"cut at {cut}");
        Assert.Single(Logs.Warnings, m => m.Contains("is damaged", StringComparison.Ordinal));
        AssertKeptAsideOnceAndRewritten(content, expected, $"cut at {cut}");
    }

    /// <summary>
    /// Editors may put this mark in front, so it must cause neither a log line nor a copy set
    /// aside; the same three bytes between entries do count as damage in DamagedFiles.
    /// </summary>
    [Fact]
    public void AByteOrderMarkInFrontIsNoDamage()
    {
        File.WriteAllBytes(FilePath, Bytes(Bom, SettingsFile(Coins, Name, Volume)));

        AssertHolds(new KeyValueStore(FilePath), Good, "BOM");
        Assert.Empty(Logs.Entries);
        Assert.Equal(new[] { "settings.json" }, folder.Names());
    }

    /// <summary>
    /// The unreadable duplicate comes second, so a plain "last one wins" rule would lose the 500
    /// read before it.
    /// </summary>
    [Fact]
    public void ADamagedEntryWrittenTwiceKeepsTheReadableValue()
    {
        File.WriteAllBytes(FilePath, SettingsFile(Coins, Entry("Coins", "int", "\"lots\""), Name, Volume));

        AssertHolds(new KeyValueStore(FilePath), Good, "twice");
    }

    /// <summary>
    /// The entry's name holds a real line break and a bell character, and its type is wrong, so the
    /// store has reason to report it. Copied raw into the message, the name would start a second
    /// line that looks like a log entry of its own.
    /// </summary>
    [Fact]
    public void ALogLineNeverCarriesTheDamageItself()
    {
        File.WriteAllBytes(FilePath, AroundOne(Entry("Bad\n[error] forged\u0007", "bool", "1")));

        _ = new KeyValueStore(FilePath);

        Assert.All(Logs.Messages, m => Assert.DoesNotContain('\n', m));
        Assert.All(Logs.Messages, m => Assert.DoesNotContain('\u0007', m));
    }

    /// <summary>
    /// Without a copy aside, rewriting the file would destroy the only record of the damage. The
    /// store must therefore serve the readable entries, log the failure and leave the bytes on disk
    /// untouched.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeCopiedAsideIsLeftAsItIsAndReadAgainNextTime()
    {
        var content = AroundOne(Entry("Flag", "bool", "true"));
        File.WriteAllBytes(FilePath, content);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var mode = File.GetUnixFileMode(folder.Path);
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // A real write is the only reliable probe, as the mode bits do not bind root.
            // Returning here still runs the finally block.
            if (CanWriteInto(folder.Path)) return; // running as root: permissions do not stop anything
            var store = new KeyValueStore(FilePath);

            AssertHolds(store, Good, "read-only folder");
            Assert.Contains(Logs.Errors, m => m.Contains("could not be copied aside", StringComparison.Ordinal));
            Assert.Equal(content, File.ReadAllBytes(FilePath));
        }
        finally
        {
            // Write permission has to come back before Dispose, or the temporary folder could not
            // be emptied.
            File.SetUnixFileMode(folder.Path, mode);
        }
        Assert.Equal(new[] { "settings.json" }, folder.Names());
    }

    private static bool CanWriteInto(string path)
    {
        try
        {
            var probe = Path.Combine(path, "probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// The path is blocked by a non-empty folder, so no save can succeed until it is removed.
    /// Values must stay readable in memory meanwhile, and nothing inside the folder may be touched.
    /// </summary>
    [Fact]
    public void AFolderWhereTheFileShouldBeKeepsProgressInMemoryAndEverySaveTriesAgain()
    {
        Directory.CreateDirectory(FilePath);
        Directory.CreateDirectory(Path.Combine(FilePath, "photos"));

        var store = new KeyValueStore(FilePath);
        Assert.Single(Logs.Entries);
        Assert.Contains("is a folder", Assert.Single(Logs.Errors), StringComparison.Ordinal);

        store.SetInt("Coins", 700);
        store.Save();
        store.SetInt("Coins", 800);
        store.Save();
        store.Save();
        Assert.Equal(800, store.GetInt("Coins"));
        // One line for the folder, one for the failing saves: not one per save.
        Assert.Equal(2, Logs.Errors.Count());
        Assert.True(Directory.Exists(Path.Combine(FilePath, "photos")), "the folder is left alone");
        Assert.Equal(new[] { "settings.json" }, folder.Names());

        Directory.Delete(FilePath, recursive: true);
        // No value has changed since the last failed save, so this writes only if the store still
        // counts its data as unsaved after a failure.
        store.Save();
        Assert.Equal(800, new KeyValueStore(FilePath).GetInt("Coins"));
        Assert.Contains(Logs.Messages, m => m.Contains("saved to", StringComparison.Ordinal) && m.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileTooLargeToBeSettingsIsMovedAsideUnread()
    {
        // Setting the length makes a 17 MiB file without writing its content, and the using closes
        // it before the store opens the path.
        using (var fs = new FileStream(FilePath, FileMode.Create)) fs.SetLength(17L * 1024 * 1024);

        var store = new KeyValueStore(FilePath);

        Assert.Empty(store.Keys);
        Assert.Contains(Logs.Errors, m => m.Contains("not a settings file", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        // Unlike a damaged file, which is copied aside and rewritten, this one is moved, so no
        // settings file remains until a save.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The result tells whether a flush took place: true for an existing folder on the listed
    /// systems, false elsewhere, and false for a missing folder on every platform, without an
    /// exception.
    /// </summary>
    [Fact]
    public void ASaveFlushesTheFolderWhereThePlatformAllowsIt()
    {
        bool posix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        Assert.Equal(posix, FolderSync.Flush(folder.Path));
        Assert.False(FolderSync.Flush(folder.File("no such folder")));
    }

    // ---- checks ----

    private static void AssertHolds(KeyValueStore store, IReadOnlyDictionary<string, object> expected, string label)
    {
        // Comparing the whole sorted key sets catches surplus keys as well as missing ones; order
        // in the store does not matter.
        Assert.True(expected.Keys.Order(StringComparer.Ordinal).SequenceEqual(store.Keys.Order(StringComparer.Ordinal)),
            $"{label}: holds [{string.Join(", ", store.Keys)}]");
        foreach (var (key, value) in expected)
        {
            switch (value)
            {
                // The defaults differ from every expected value, so a missing key or a value
                // stored under another type cannot pass by accident.
                case int i: Assert.Equal(i, store.GetInt(key, -1)); break;
                case float f: Assert.Equal(f, store.GetFloat(key, -1f)); break;
                case string s: Assert.Equal(s, store.GetString(key, "none")); break;
            }
        }
    }

    /// <summary>The damaged file is kept aside as it was; the real file now holds what was readable, reads clean and is not kept aside again.</summary>
    private void AssertKeptAsideOnceAndRewritten(byte[] content, IReadOnlyDictionary<string, object> expected, string label)
    {
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Cleared so that the empty log below speaks only for the second open, which must find a
        // clean file.
        Logs.Clear();
        var again = new KeyValueStore(FilePath);
        AssertHolds(again, expected, label + " (next start)");
        Assert.Empty(Logs.Entries);
        Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));

        again.SetString("After", "save");
        again.Save();
        var third = new KeyValueStore(FilePath);
        // The expected entries are copied before "After" is added, because callers pass the shared
        // Good dictionary.
        AssertHolds(third, new Dictionary<string, object>(expected) { ["After"] = "save" }, label + " (after a save)");
    }
}

internal static class ArrayTestExtensions
{
    /// <summary>
    /// Hands back the same instance after the change, so an array can be edited in place in the
    /// middle of an expression.
    /// </summary>
    public static T Let<T>(this T value, Action<T> change)
    {
        change(value);
        return value;
    }
}
