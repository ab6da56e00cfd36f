/*
 * Checks which characters the font catalog offers: the built-in alphabets plus those that texts
 * add. The catalog is static, so it is reset before and after each test to keep added characters
 * from reaching another one.
 */
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class FontCatalogTests : EngineTest
{
    public FontCatalogTests() { FontCatalog.ResetForTests(); }

    public override void Dispose()
    {
        FontCatalog.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('~', true)]
    [InlineData('é', true)]      // Latin-1
    [InlineData('Ł', true)]      // Latin Extended-A
    [InlineData('Ж', true)]      // Cyrillic
    [InlineData('ё', true)]
    [InlineData('\u0489', false)] // a Cyrillic combining mark
    [InlineData('\n', false)]
    [InlineData('中', false)]     // only when a text asks for it
    public void TheFontsCarryTheLettersOfTheGamesLanguages(char c, bool carried)
    {
        Assert.Equal(carried, FontCatalog.Codepoints().Contains(c));
    }

    [Fact]
    public void AddedCharactersJoinOnceInOrderAndInvalidOnesAreIgnored()
    {
        // The emoji is a surrogate pair in the string and must arrive as the one code point
        // 0x1F600. Ж is already carried and must not appear twice.
        FontCatalog.AddCharacters("中文 Ж😀");
        // A negative number, a control character, a lone surrogate and a value past the last code
        // point, then 中 a second time.
        FontCatalog.AddCodepoints(new[] { -5, 0x0A, 0xD800, 0x110000, 0x4E2D });
        var all = FontCatalog.Codepoints();
        Assert.Contains(0x4E2D, all);
        Assert.Contains(0x6587, all);
        Assert.Contains(0x1F600, all);
        Assert.DoesNotContain(0xD800, all);
        Assert.DoesNotContain(-5, all);
        // Equal to its own sorted, distinct copy, so the list is in ascending order without
        // repeats.
        Assert.Equal(all.Order().Distinct(), all);
    }

    [Fact]
    public void AddingAfterTheFontsAreBuiltIsLogged()
    {
        FontCatalog.Frozen = true;
        FontCatalog.AddCharacters("中");
        Assert.Contains(Logs.Warnings, w => w.Contains("after the fonts were built"));
    }
}
