/*
 * Pins down what KeyValueStore promises about its settings file: exact round trips, changes that
 * reach disk only through Save, and recovery from crashes and failed writes. The usual path is to
 * set values, call Save, then use Reopen to build a second store that knows nothing but the file.
 * Crashes and rename errors are staged through the static BeforeReplace hook, which Save runs
 * after writing the .tmp file and before replacing the real one. As the hook is shared by all
 * stores, it must be cleared before a later save is meant to succeed.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Storage;

public class KeyValueStoreTests : EngineTest
{
    private readonly TempFolder folder = new();
    private string FilePath => folder.File("settings.json");

    public override void Dispose()
    {
        // The hook is static and would outlive this instance, so a test that fails halfway would
        // otherwise break saves in the tests after it.
        KeyValueStore.BeforeReplace = null;
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The earlier store is neither closed nor saved first, so what the new one returns can only
    /// have come from disk.
    /// </summary>
    private KeyValueStore Reopen() => new(FilePath);

    /// <summary>
    /// A type of its own, so that Save does not treat it as a disk error: it passes through to the
    /// caller, whereas an IOException from the same hook is logged and swallowed.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    /// <summary>
    /// The first item is the key as well as the label, so the odd keys at the end, one empty and
    /// one with quotes, a line break and Cyrillic letters, are tested as keys. The values sit at
    /// the limits of their types or contain characters that JSON has to escape.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int zero", 0 },
        { "int negative", -1 },
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "float zero", 0f },
        { "float negative zero", -0f },
        { "float tenth", 0.1f },
        { "float third", 1f / 3f },
        { "float epsilon", float.Epsilon },
        { "float max", float.MaxValue },
        { "float min", float.MinValue },
        { "float large", 123456.79f },
        { "float NaN", float.NaN },
        { "float +inf", float.PositiveInfinity },
        { "float -inf", float.NegativeInfinity },
        { "string empty", "" },
        { "string quotes", "say \"hi\" \\ 'there'" },
        { "string newlines", "line1\nline2\r\n\ttab" },
        { "string commas", "a,b,,c," },
        { "string unicode", "ü é ß 中文 😀 \u200B" },
        { "string nul", "before\0after" },
        { "string json", "{\"type\": \"int\", \"value\": 1}" },
        { "", "empty key" },
        { "key \"quoted\", with\nnewline ключ", 7 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesSurviveAReopenExactly(string key, object value)
    {
        var store = new KeyValueStore(FilePath);
        Set(store, key, value);
        store.Save();

        var back = Reopen();
        Assert.True(back.HasKey(key));
        switch (value)
        {
            case int i: Assert.Equal(i, back.GetInt(key, 12345)); break;
            // Bits are compared because equality is too lenient here: -0f equals 0f, yet the sign
            // has to survive the file.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.GetFloat(key, 12345f))); break;
            case string s: Assert.Equal(s, back.GetString(key, "default")); break;
        }
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// No conversion takes place between types: an int 5 read as a float or a string gives the
    /// caller's default. Both the live store and a reopened one are asked, so the type must survive
    /// the file too.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AValueAnswersOnlyToItsOwnType(string kind)
    {
        var store = new KeyValueStore(FilePath);
        // The arms share no common type, so each is boxed to object as it is, and Set can still
        // tell int, float and string apart.
        Set(store, "k", kind switch { "int" => 5, "float" => 5f, _ => "5" });
        store.Save();

        foreach (var s in new[] { store, Reopen() })
        {
            Assert.Equal(kind == "int" ? 5 : -1, s.GetInt("k", -1));
            Assert.Equal(kind == "float" ? 5f : -1f, s.GetFloat("k", -1f));
            Assert.Equal(kind == "string" ? "5" : "none", s.GetString("k", "none"));
        }
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("k", 1);
        store.SetString("k", "one");
        store.Save();
        var back = Reopen();
        // A key holds one value whatever its type, so the earlier 1 is gone and the default 0
        // comes back.
        Assert.Equal(0, back.GetInt("k"));
        Assert.Equal("one", back.GetString("k"));
    }

    /// <summary>
    /// A change, a new key and a deletion all stay in memory without a Save, so the file must still
    /// show the state of the last one.
    /// </summary>
    [Fact]
    public void OnlySavedValuesSurviveACrash()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("coins", 100);
        store.SetString("name", "kept");
        store.Save();

        store.SetInt("coins", 999);
        store.SetInt("stars", 3);
        store.DeleteKey("name");
        // The process dies here: nothing after the save reaches the file.

        var back = Reopen();
        Assert.Equal(100, back.GetInt("coins"));
        Assert.Equal("kept", back.GetString("name"));
        Assert.False(back.HasKey("stars"));
    }

    [Fact]
    public void DeletionsAreDurableOnceSaved()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        Assert.Equal(new[] { "b" }, Reopen().Keys);

        store.DeleteAll();
        store.Save();
        Assert.Empty(Reopen().Keys);
    }

    /// <summary>
    /// Stops Save at its most delicate point, when the new content is complete in the .tmp file but
    /// the real file is still the old one. The next start must read the old file, remove the
    /// leftover and be able to save again.
    /// </summary>
    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheLastGoodFile()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("coins", 100);
        store.Save();
        byte[] good = File.ReadAllBytes(FilePath);

        store.SetInt("coins", 5000);
        KeyValueStore.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Save);
        // Cleared before going on, or the save of 200 below would crash as well.
        KeyValueStore.BeforeReplace = null;

        Assert.Equal(good, File.ReadAllBytes(FilePath));
        Assert.True(File.Exists(FilePath + ".tmp"));

        var back = Reopen();
        Assert.Equal(100, back.GetInt("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Logs.Errors);

        back.SetInt("coins", 200);
        back.Save();
        Assert.Equal(200, Reopen().GetInt("coins"));
        Assert.Equal(new[] { "settings.json" }, folder.Names());
    }

    [Fact]
    public void AStaleTempFileIsOverwrittenBySave()
    {
        File.WriteAllText(FilePath + ".tmp", "half a file {");
        var store = new KeyValueStore(FilePath);
        // Opening the store has already removed the first leftover, so a second one is planted
        // afterwards to make Save itself meet a stale file.
        File.WriteAllText(FilePath + ".tmp", "left by another crash");
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, Reopen().GetInt("a"));
        Assert.Equal(new[] { "settings.json" }, folder.Names());
    }

    /// <summary>
    /// The two openings follow each other at once, so the names of the kept files must differ even
    /// then, or the second would replace the first.
    /// </summary>
    [Fact]
    public void RepeatedCorruptionsKeepEveryBadFile()
    {
        File.WriteAllText(FilePath, "first bad");
        _ = new KeyValueStore(FilePath);
        File.WriteAllText(FilePath, "second bad");
        _ = new KeyValueStore(FilePath);

        var kept = Directory.GetFiles(folder.Path, "settings.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first bad", "second bad" }, kept);
    }

    /// <summary>
    /// Getters must answer with the caller's default and the other calls must do nothing. The first
    /// item has to be the method's name, because the test looks for it in the log message.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> NullKeyCalls => new()
    {
        { "GetInt", s => Assert.Equal(4, s.GetInt(null!, 4)) },
        { "GetFloat", s => Assert.Equal(4f, s.GetFloat(null!, 4f)) },
        { "GetString", s => Assert.Equal("d", s.GetString(null!, "d")) },
        { "SetInt", s => s.SetInt(null!, 1) },
        { "SetFloat", s => s.SetFloat(null!, 1f) },
        { "SetString", s => s.SetString(null!, "x") },
        { "HasKey", s => Assert.False(s.HasKey(null!)) },
        { "DeleteKey", s => s.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void ANullKeyIsLoggedAndIgnored(string operation, Action<KeyValueStore> call)
    {
        // A store without a path is enough, since nothing is saved. The key "other" shows that the
        // ignored call leaves existing entries alone.
        var store = new KeyValueStore();
        store.SetInt("other", 1);

        call(store);

        var entry = Assert.Single(Logs.Entries);
        Assert.Contains(operation, entry.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { "other" }, store.Keys);
    }

    [Fact]
    public void ANullStringIsStoredAsEmpty()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("name", null!);
        store.Save();
        var back = Reopen();
        Assert.True(back.HasKey("name"));
        Assert.Equal("", back.GetString("name", "default"));
    }

    /// <summary>
    /// Each action breaks one of Save's two steps and receives the settings path. Whatever a new
    /// row breaks must also be undone in ASaveFailureIsLoggedAndLosesNothing before its final save.
    /// </summary>
    public static TheoryData<string, Action<string>> SaveFailures => new()
    {
        // A folder where the temporary file should go: the write itself fails, as on a read-only or full disk.
        { "write fails", file => Directory.CreateDirectory(file + ".tmp") },
        // The rename over the real file fails.
        { "rename fails", _ => KeyValueStore.BeforeReplace = _ => throw new IOException("No space left on device") },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void ASaveFailureIsLoggedAndLosesNothing(string label, Action<string> breakDisk)
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("coins", 100);
        store.Save();
        byte[] good = File.ReadAllBytes(FilePath);

        store.SetInt("coins", 5000);
        breakDisk(FilePath);
        store.Save();

        Assert.Contains(Logs.Errors, m => m.Contains(FilePath, StringComparison.Ordinal));
        Assert.Equal(5000, store.GetInt("coins"));
        Assert.Equal(good, File.ReadAllBytes(FilePath));
        // Reopened while the disk is still broken: the file gives the last saved 100, while the
        // live store above keeps 5000.
        Assert.Equal(100, Reopen().GetInt("coins"));

        KeyValueStore.BeforeReplace = null;
        if (Directory.Exists(FilePath + ".tmp")) Directory.Delete(FilePath + ".tmp");
        // Nothing is set again before this save, so 5000 reaches the file only if the failed save
        // left the change pending.
        store.Save();
        Assert.Equal(5000, Reopen().GetInt("coins"));
        Assert.True(new[] { "settings.json" }.SequenceEqual(folder.Names()), label);
    }

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value, so a 5 and a 5f take different
    /// paths.
    /// </summary>
    private static void Set(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
    }
}
