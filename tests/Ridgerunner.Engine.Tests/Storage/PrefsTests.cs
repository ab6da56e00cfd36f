/*
 * Exercises the static Prefs front, which keeps one current store for the whole process: Open
 * points it at settings.json in a data folder, and UseMemory swaps in a store without a file.
 */
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Tests.Storage;

public class PrefsTests : EngineTest
{
    private readonly TempFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void OpenCreatesTheDataFolderAndTheFileAppearsOnSave()
    {
        string dir = Path.Combine(folder.Path, "player", "data");

        Prefs.Open(dir);
        Assert.True(Directory.Exists(dir));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));

        Prefs.SetInt("coins", 250);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetString("name", "Ana");
        Prefs.Save();

        // Dropping the file-backed store first proves that the values read after the second Open
        // come from disk and not from memory.
        Prefs.UseMemory();
        Assert.False(Prefs.HasKey("coins"));

        Prefs.Open(dir);
        Assert.Equal(250, Prefs.GetInt("coins"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
        Assert.Equal("Ana", Prefs.GetString("name"));
        Assert.Equal(Path.Combine(dir, "settings.json"), Prefs.Store.FilePath);
    }

    [Fact]
    public void AFolderThatCannotBeCreatedIsLoggedAndValuesStayInMemory()
    {
        // A path below a regular file can never become a folder, so Open fails on every platform
        // without any change of permissions. Neither Open nor Save may throw.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");

        Prefs.Open(Path.Combine(blocker, "data"));
        Prefs.SetInt("coins", 7);
        Prefs.Save();

        Assert.Equal(7, Prefs.GetInt("coins"));
        Assert.Contains(Logs.Errors, m => m.Contains(blocker, StringComparison.Ordinal));
    }
}
