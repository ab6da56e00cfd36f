/*
 * Pins down how integer arrays, text arrays and flags are encoded in the key-value store, and how
 * damaged entries are handled. Fixed stored texts are checked in both directions, so a change of
 * format that would make existing saves unreadable fails here. The tests keep two cases apart: a
 * missing key yields the caller's defaults silently, while a damaged or wrongly typed value yields
 * an empty array, logs one error and stays in the store unchanged.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public class PrefsXTests : CoreTestBase
{
    /// <summary>
    /// Covers the empty array and negative numbers down to int.MinValue, where a mistake in sign
    /// handling would show.
    /// </summary>
    public static TheoryData<int[], string> IntVectors => new()
    {
        { new[] { 1000, 600 }, "AegDAABYAgAA" },
        { Array.Empty<int>(), "AQ==" },
        { new[] { -1 }, "Af////8=" },
        { new[] { int.MinValue, 1 }, "AQAAAIABAAAA" },
    };

    [Theory]
    [MemberData(nameof(IntVectors))]
    public void Integer_arrays_pack_to_the_stored_text_and_read_back(int[] values, string stored)
    {
        PrefsX.SetIntArray("k", values);
        Assert.Equal(stored, Prefs.GetString("k"));

        // Reads from text placed directly in the store under another key, so matching mistakes in
        // writing and reading cannot cancel out. The fallback of three sevens equals none of the
        // vectors.
        Prefs.SetString("other", stored);
        Assert.Equal(values, PrefsX.GetIntArray("other", 7, 3));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Text_array_vector_from_a_saved_grace_list()
    {
        PrefsX.SetStringArray("k", new[] { "career-3", "", "qr-BeginnerLeague-2" });
        // The texts follow the bar with no separator between them. Their lengths sit in the block
        // before it, which is how the empty middle entry survives.
        Assert.Equal("AwgAEw==|career-3qr-BeginnerLeague-2", Prefs.GetString("k"));
        Assert.Equal(new[] { "career-3", "", "qr-BeginnerLeague-2" }, PrefsX.GetStringArray("k", "x", 1));
    }

    [Fact]
    public void Missing_grace_list_is_99_empty_texts_and_stores_as_zero_lengths_and_nothing_after_the_bar()
    {
        var texts = PrefsX.GetStringArray("Z3K_GRACEPLAYS", "", 99);
        Assert.Equal(99, texts.Length);
        Assert.All(texts, t => Assert.Equal("", t));

        PrefsX.SetStringArray("Z3K_GRACEPLAYS", texts);
        // One type byte, 3 for texts, and then one length byte per entry: 1 + 99 = 100 bytes, with
        // the lengths all zero.
        var expectedBlock = new byte[100];
        expectedBlock[0] = 3;
        Assert.Equal(Convert.ToBase64String(expectedBlock) + "|", Prefs.GetString("Z3K_GRACEPLAYS"));
        // The fallback would be a single "x", so 99 empty texts can only come from the stored
        // value.
        Assert.Equal(texts, PrefsX.GetStringArray("Z3K_GRACEPLAYS", "x", 1));
    }

    [Fact]
    public void Text_lengths_count_utf16_code_units()
    {
        // A surrogate pair is two units; a 255-unit text is the longest accepted.
        var texts = new[] { "a\U0001F600b", new string('x', 255) };
        Assert.True(PrefsX.SetStringArray("k", texts));
        // The first text counts 1 + 2 + 1 = 4 units. Each length is kept in one byte, which is why
        // 255 is the limit.
        Assert.StartsWith(Convert.ToBase64String(new byte[] { 3, 4, 255 }) + "|", Prefs.GetString("k"));
        Assert.Equal(texts, PrefsX.GetStringArray("k", "", 0));
    }

    /// <summary>
    /// Text that cannot be unpacked is reported as corrupt, while a readable block of another type
    /// gets the type error.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all", "Corrupt preference file for k")]
    [InlineData("AQID", "Corrupt preference file for k")]        // 3 bytes: not 1 + 4n
    [InlineData("", "Corrupt preference file for k")]
    [InlineData("AAAAAAA=", "k is not a Int32 array")]          // float array of one value
    [InlineData("AwgAEw==|career-3qr-BeginnerLeague-2", "k is not a Int32 array")]
    [InlineData("!!!!|abc", "Corrupt preference file for k")]
    public void Damaged_integer_arrays_read_empty_log_and_keep_the_stored_value(string stored, string error)
    {
        Prefs.SetString("k", stored);
        // The defaults 1 and 2 are for missing keys only, so a damaged entry must give an empty
        // array instead.
        Assert.Empty(PrefsX.GetIntArray("k", new[] { 1, 2 }, 2));
        Assert.Equal(new[] { error }, Logs.Errors);
        Assert.Equal(stored, Prefs.GetString("k"));
    }

    [Fact]
    public void Star_list_stored_as_text_array_reads_empty_with_the_type_error()
    {
        PrefsX.SetStringArray("QR_BL_STARS", new[] { "career-3", "", "qr-BeginnerLeague-2" });
        Assert.Empty(PrefsX.GetIntArray("QR_BL_STARS", 0, 8));
        Assert.Equal(new[] { "QR_BL_STARS is not a Int32 array" }, Logs.Errors);
    }

    [Fact]
    public void A_value_of_another_store_type_reads_as_damaged()
    {
        Prefs.SetInt("k", 5);
        Assert.Empty(PrefsX.GetIntArray("k", 0, 3));
        Assert.Empty(PrefsX.GetStringArray("k", "", 3));
        // One error from each of the two reads.
        Assert.Equal(2, Logs.Errors.Count());
    }

    [Theory]
    [InlineData("ab|cd", "Corrupt preference file for k")]           // bar before position 4
    [InlineData("AwgAEw==", "Corrupt preference file for k")]        // no bar
    [InlineData("AQ==|", "k is not a string array")]
    [InlineData("AwU=|abc", "Corrupt preference file for k")]        // text runs past the end
    [InlineData("!!!!|abc", "Corrupt preference file for k")]        // not Base64
    public void Damaged_text_arrays_read_empty_and_log(string stored, string error)
    {
        Prefs.SetString("k", stored);
        Assert.Empty(PrefsX.GetStringArray("k", "", 99));
        Assert.Equal(new[] { error }, Logs.Errors);
        Assert.Equal(stored, Prefs.GetString("k"));
    }

    [Theory]
    [InlineData(new[] { "a", null, "b" }, "Can't save null entries in the string array when setting k")]
    [InlineData(new[] { "a", "LONG" }, "Strings cannot be longer than 255 characters when setting k")]
    public void Refused_text_arrays_keep_the_previous_value(string?[] texts, string error)
    {
        PrefsX.SetStringArray("k", new[] { "old" });
        var before = Prefs.GetString("k");
        // Attribute arguments must be constants, so "LONG" stands in for a text of 256 characters,
        // one over the limit.
        var entries = texts.Select(t => t == "LONG" ? new string('x', 256) : t).ToArray();

        // One bad entry rejects the whole array before anything is written, so the earlier value
        // stays complete.
        Assert.False(PrefsX.SetStringArray("k", entries));
        Assert.Equal(before, Prefs.GetString("k"));
        Assert.Equal(new[] { error }, Logs.Errors);
    }

    [Fact]
    public void Missing_integer_array_defaults()
    {
        Assert.Equal(new[] { 4, 4, 4 }, PrefsX.GetIntArray("k", 4, 3));
        // The count limits how many of the given defaults are used: two of three.
        Assert.Equal(new[] { 1, 2 }, PrefsX.GetIntArray("k", new[] { 1, 2, 3 }, 2));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Missing_array_asking_more_defaults_than_given_is_clamped_to_the_defaults()
    {
        // Asking for 5 of 2 defaults returns both, and a negative count returns none, instead of
        // throwing.
        Assert.Equal(new[] { 1, 2 }, PrefsX.GetIntArray("k", new[] { 1, 2 }, 5));
        Assert.Empty(PrefsX.GetIntArray("k", new[] { 1, 2 }, -1));
    }

    /// <summary>
    /// The default matters only when the key is missing. A stored 2 or -1 is false even when the
    /// default is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Flags_are_true_only_for_a_stored_1(int? stored, bool defaultValue, bool expected)
    {
        if (stored is int s) Prefs.SetInt("f", s);
        Assert.Equal(expected, PrefsX.GetBool("f", defaultValue));
        // This reader takes no default, so a missing key reads as false.
        Assert.Equal(stored == 1, PrefsWrapper.GetBool("f"));
    }

    [Fact]
    public void Flag_setters_store_integers_through_either_path()
    {
        PrefsX.SetBool("a", true);
        PrefsWrapper.SetBool("b", false);
        // The fallback of -1 proves that both keys were written as integers, including the 0 for
        // false.
        Assert.Equal(1, Prefs.GetInt("a", -1));
        Assert.Equal(0, Prefs.GetInt("b", -1));
        Assert.True(PrefsWrapper.Flush());
    }
}
