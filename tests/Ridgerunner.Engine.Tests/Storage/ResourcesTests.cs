/*
 * Checks how Resources turns a name into the text of a file below its root, and which names it
 * turns away. The constructor lays out a small content folder with a file just outside it and
 * points the static Resources.Root there. Root and overrides are shared by the whole process, so
 * Dispose has to reset both.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Storage;

public class ResourcesTests : EngineTest
{
    private readonly TempFolder folder = new();
    private readonly string content;

    public ResourcesTests()
    {
        content = Path.Combine(folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "Locales"));
        File.WriteAllText(Path.Combine(content, "DataSettings.xml"), "<data/>");
        File.WriteAllText(Path.Combine(content, "Locales", "en.xml"), "<en/>");
        File.WriteAllText(Path.Combine(content, "order.json"), "[]");
        // With no extension on disk, this file is found only if the bare name is tried as well as
        // the name with an extension added.
        File.WriteAllText(Path.Combine(content, "plain"), "no extension");
        // Outside the content folder: must never be reachable by name.
        File.WriteAllText(Path.Combine(folder.Path, "secret.txt"), "secret");
        Resources.Root = content;
    }

    public override void Dispose()
    {
        Resources.ClearOverrides();
        // With null the root goes back to following Application.ContentPath, as the last test
        // shows.
        Resources.Root = null;
        folder.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("DataSettings", "<data/>")]
    [InlineData("DataSettings.xml", "<data/>")]
    [InlineData("Locales/en", "<en/>")]
    [InlineData("Locales/en.xml", "<en/>")]
    [InlineData("order", "[]")]
    [InlineData("plain", "no extension")]
    public void FindsANameWithOrWithoutItsExtension(string name, string text)
    {
        Assert.True(Resources.Exists(name));
        Assert.Equal(text, Resources.LoadText(name));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// Exists and LoadText are both called, yet one entry is expected, so merely asking whether a
    /// resource exists stays silent. "Locales" is there as a folder, which does not count as a
    /// resource.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Locales/fr")]
    [InlineData("Locales")]
    public void AMissingResourceAnswersNullWithOneLogLine(string name)
    {
        Assert.False(Resources.Exists(name));
        Assert.Null(Resources.LoadText(name));
        Assert.Contains(name, Assert.Single(Logs.Entries).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "Locales/../DataSettings" would end up inside the content folder and is refused all the
    /// same: a ".." segment is enough, wherever it leads. Blank and null names are turned away
    /// without an exception.
    /// </summary>
    public static TheoryData<string?> RefusedNames => new()
    {
        "../secret",
        "../secret.txt",
        "Locales/../../secret",
        "Locales/../DataSettings",
        "",
        "   ",
        null,
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void NamesLeavingTheContentFolderAreRefused(string? name)
    {
        Assert.False(Resources.Exists(name!));
        Assert.Null(Resources.Resolve(name!));
        Assert.Null(Resources.LoadText(name!));
        Assert.Single(Logs.Entries);
    }

    [Fact]
    public void ARootedPathIsRefusedEvenWhenTheFileExists()
    {
        string outside = Path.Combine(folder.Path, "secret.txt");
        Assert.Null(Resources.LoadText(outside));
        // This file lies inside the content folder and loads by its relative name, so it is the
        // rooted form that is refused, not the place.
        Assert.Null(Resources.LoadText(Path.Combine(content, "DataSettings.xml")));
        Assert.Equal(2, Logs.Entries.Count);
    }

    /// <summary>
    /// An override is matched by name before the disk is looked at, so it can hide a file or stand
    /// for one that does not exist. Clearing brings the file back and makes the memory-only name
    /// missing again.
    /// </summary>
    [Fact]
    public void AnOverrideWinsOverTheFileUntilCleared()
    {
        Resources.Override("DataSettings", "<override/>");
        Resources.Override("Only/InMemory", "text");

        Assert.Equal("<override/>", Resources.LoadText("DataSettings"));
        Assert.True(Resources.Exists("Only/InMemory"));
        Assert.Equal("text", Resources.LoadText("Only/InMemory"));

        Resources.ClearOverrides();
        Assert.Equal("<data/>", Resources.LoadText("DataSettings"));
        Assert.Null(Resources.LoadText("Only/InMemory"));
    }

    [Fact]
    public void TheRootFollowsTheApplicationContentPathUntilSet()
    {
        string before = Application.ContentPath;
        try
        {
            // The constructor has set a root, which would hide the content path, so it is removed
            // first.
            Resources.Root = null;
            Application.ContentPath = content;
            // The path is changed after Root was cleared, so it has to be looked up at the time of
            // the load.
            Assert.Equal("<en/>", Resources.LoadText("Locales/en"));
        }
        finally { Application.ContentPath = before; }
    }
}
