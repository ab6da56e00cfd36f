using System.Web;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>
/// The catalogue of promoted games (title, store package, description per entry) read from a text resource,
/// with their pictures, and the store pages they open. With no catalogue set there are no games, and the
/// screens that show them stay hidden: nothing is made up.
/// </summary>
public sealed class MoreGames : Component
{
    /// <summary>Icons of the promoted games, by entry (set in the scene).</summary>
    public Texture2D?[] icon_sprite = [];
    /// <summary>Large pictures of the promoted games, by entry (set in the scene).</summary>
    public Texture2D?[] big_sprite = [];
    /// <summary>Name of the text resource holding the catalogue; none by default.</summary>
    public string gameInfo = "";
    public GameObject? moreGameObj, quitGameObj, popAdObj;

    public string[] moregame_titles = [];
    public string[] moregame_des = [];
    public string[] moregame_url = [];

    public static int count;
    private static MoreGames? instance;

    static MoreGames()
    {
        EngineLoop.Resetting += () =>
        {
            instance = null;
            count = 0;
        };
    }

    public static MoreGames? Instance
    {
        get
        {
            if (instance.Alive()) return instance;
            instance = FindObjectOfType<MoreGames>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance.Alive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        string text = string.IsNullOrEmpty(gameInfo) ? "" : Resources.LoadText(gameInfo) ?? "";
        if (!string.IsNullOrEmpty(gameInfo) && text.Length == 0) Log.Warning("Promotion catalogue " + gameInfo + " is missing");
        Load(text);
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        moreGameObj?.SetActive(false);
        quitGameObj?.SetActive(false);
        popAdObj?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads a catalogue text into the three lists and sets <see cref="count"/>.</summary>
    public void Load(string text)
    {
        var (titles, packages, descriptions) = ParseCatalogue(text);
        moregame_titles = titles;
        moregame_url = packages;
        moregame_des = descriptions;
        count = titles.Length;
    }

    /// <summary>
    /// Every three lines make one entry: title, store package, description (empty lines count for the position
    /// but hold nothing). An entry whose title is empty or whose package is not a store package ("com.") is
    /// dropped whole, so every title keeps its own store page and description.
    /// </summary>
    public static (string[] titles, string[] packages, string[] descriptions) ParseCatalogue(string? text)
    {
        var lines = (text ?? "").Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var titles = new List<string>();
        var packages = new List<string>();
        var descriptions = new List<string>();
        if (lines.Length <= 2)
        {
            foreach (var line in lines)
                if (line.Length > 0) Log.Error("contents has error.");
            return ([], [], []);
        }
        for (int i = 0; i + 1 < lines.Length; i += 3)
        {
            string title = lines[i];
            string package = lines[i + 1].Trim();
            string description = i + 2 < lines.Length ? lines[i + 2] : "";
            if (title.Length == 0 && package.Length == 0 && description.Length == 0) continue;
            if (title.Trim().Length == 0 || !package.Contains("com.", StringComparison.Ordinal) || package.Any(char.IsWhiteSpace))
            {
                Log.Warning("Promotion catalogue entry " + (i / 3 + 1) + " dropped: it needs a title and a store package");
                continue;
            }
            titles.Add(title);
            packages.Add(package);
            descriptions.Add(description);
        }
        return (titles.ToArray(), packages.ToArray(), descriptions.ToArray());
    }

    // ---- store pages and clicks ----

    /// <summary>The store's details page of a package; "" while the store address is unset.</summary>
    public static string StorePage(string package)
    {
        string store = PublisherSettings.StoreAddress.TrimEnd('/');
        if (store.Length == 0 || string.IsNullOrWhiteSpace(package)) return "";
        return store + "/store/apps/details?id=" + HttpUtility.UrlEncode(package.Trim());
    }

    public void ClickUrl(int idx) => ClickSpecialUrl(idx);

    /// <summary>Opens entry idx's store page and remembers the click of the first three games.</summary>
    public void ClickSpecialUrl(int idx)
    {
        if (idx < 0 || idx >= moregame_url.Length)
        {
            Log.Warning("No promoted game " + idx);
            return;
        }
        string page = StorePage(moregame_url[idx]);
        if (page.Length == 0) Log.Info("No store address set; the game's page is not opened");
        else ServiceLinks.Open(page);
        if (idx <= 2)
        {
            Prefs.SetInt("url_" + idx, idx + 1);
            Prefs.Save();
        }
    }

    public static bool AllClickUrl() =>
        Prefs.GetInt("url_0", 0) > 0 && Prefs.GetInt("url_1", 0) > 0 && Prefs.GetInt("url_2", 0) > 0;

    public void ShowLocalAd()
    {
        if (AllClickUrl()) return;
        popAdObj?.SetActive(true);
        moreGameObj?.SetActive(false);
        quitGameObj?.SetActive(false);
    }

    /// <summary>This game's own store page; nothing while the store address or the package name is unset.</summary>
    public static void RateCurApp()
    {
        string page = StorePage(PublisherSettings.PackageName);
        if (page.Length == 0)
        {
            Log.Info("No store page set for this game");
            return;
        }
        ServiceLinks.Open(page);
    }

    public void RateApp() => RateCurApp();
    public void OpenMoreGames() => TivroSdk.Instance.OpenMoreGame();
    public void OpenMoreGamesFromQuit() => TivroSdk.Instance.OpenMoreGame();
    public void OpenQuitGame() => TivroSdk.Instance.OpenMoreGame();
    public void CloseQuitGame() => quitGameObj?.SetActive(false);
    public void ClosePopAd() => popAdObj?.SetActive(false);
    public void CloseApp() => Application.Quit();
    public void CloseMoreGames() { }
    public void DownloadForFree() => Log.Info("download for free!");
    public void DownGame() => Log.Info("download game!");

    // ---- lookups: out of range reads as nothing ----

    public static Texture2D? GetBannerIconTexture(int idx) => At(Instance?.icon_sprite, idx);
    public static Texture2D? GetNormalIconTexture(int idx) => At(Instance?.icon_sprite, idx);
    public static Texture2D? GetBannerTexture(int idx) => At(Instance?.big_sprite, idx);
    public static string GetBannerTitle(int idx) => At(Instance?.moregame_titles, idx) ?? "";
    public static string GetMoreGameTitle(int idx) => At(Instance?.moregame_titles, idx) ?? "";
    public static string GetMoreGameDes(int idx) => At(Instance?.moregame_des, idx) ?? "";

    private static T? At<T>(T[]? list, int idx) where T : class? =>
        list is not null && idx >= 0 && idx < list.Length ? list[idx] : null;
}
