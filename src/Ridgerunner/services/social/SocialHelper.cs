using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>
/// The link to the achievements service: signs the player in at start, maps the game's achievement names to the
/// service's ids, and opens the service's achievements screen. On the desktop the service is the local stand-in
/// (<see cref="AchievementsService.Current"/>), which keeps what is reported and shows it on its own screen.
/// </summary>
public partial class SocialHelper : Component
{
    // AchievementID lives in the core (core/SharedEnums.cs): the catalogue's car records name it too.

    /// <summary>One row of the achievement table: the game's name and the service's id.</summary>
    public readonly record struct AchievementItem(AchievementID id, string name);

    public string _iosApiKey = "";
    public string _androidApiKey = "";
    /// <summary>Name of the table for another platform; not read.</summary>
    public string AchievementsFile = "";
    /// <summary>Name of the text resource holding the achievement table.</summary>
    public string AchievementsFileAndroid = "";
    public List<AchievementItem> achievements = new();

    private static SocialHelper? instance;

    static SocialHelper()
    {
        EngineLoop.Resetting += () => instance = null;
    }

    /// <summary>
    /// The kept instance. The options screen, the header and the race call it without a check, so a scene
    /// started on its own gets one made here (with no table) rather than a crash.
    /// </summary>
    public static SocialHelper Instance
    {
        get
        {
            if (instance.Alive()) return instance!;
            instance = null;
            var go = new GameObject("SocialHelper");
            return go.AddComponent<SocialHelper>();
        }
    }

    /// <summary>The kept instance without making one.</summary>
    public static SocialHelper? Registered => instance.Alive() ? instance : null;

    protected override void Awake()
    {
        if (!instance.Alive())
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
            if (!string.IsNullOrEmpty(AchievementsFileAndroid))
            {
                string? table = Resources.LoadText(AchievementsFileAndroid);
                if (table is null) Log.Warning("Achievement table " + AchievementsFileAndroid + " is missing");
                else achievements = ParseTable(table);
            }
        }
        else if (instance!.GameObject != GameObject)
        {
            Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (instance != this) return;
        var service = AchievementsService.Current;
        service.Authenticate(success =>
        {
            if (!success)
            {
                Log.Info("Failed to authenticate");
                return;
            }
            Log.Info("Authenticated, checking achievements");
            service.LoadAchievements(list =>
            {
                if (list.Count > 0) Log.Info("Got " + list.Count.ToString(CultureInfo.InvariantCulture) + " achievements");
                else Log.Info("No achievements found");
            });
        });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens the service's achievements screen, signed in or not.</summary>
    public void ShowAchievementsUI() => AchievementsService.Current.ShowAchievementsUI();

    public void ReportAchievementProgress(string id, double progress)
    {
        string p = progress.ToString(CultureInfo.InvariantCulture);
        Log.Info("submitting achievement: " + id + " prgoress: " + p);
        AchievementsService.Current.ReportProgress(id, progress, success =>
        {
            if (success) Log.Info("Successfully reported achievement progress " + id + ": " + p);
            else Log.Info("Failed to report achievement " + id);
        });
    }

    public void ResetAchievements() { }

    /// <summary>
    /// Reads "name,service id" lines. The name must be one of the achievement names (any letter case); numbers
    /// are refused, so "6" or "99" never turn into an achievement. The id is kept as written.
    /// </summary>
    public static List<AchievementItem> ParseTable(string text)
    {
        var items = new List<AchievementItem>();
        foreach (string raw in (text ?? "").Split('\n'))
        {
            string line = raw.Trim();
            int comma = line.IndexOf(',');
            if (comma < 0) continue;
            var columns = line.Split(',');
            string first = columns[0];
            string second = columns[1];
            if (first.Trim().Length == 0 || second.Length == 0) continue;
            if (TryParseName(first, out var id)) items.Add(new AchievementItem(id, second));
            else Log.Error("Failed to parse: " + first + " " + second);
        }
        return items;
    }

    private static bool TryParseName(string text, out AchievementID id)
    {
        id = AchievementID.Unknown;
        string name = text.Trim();
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_')) return false;
        return Enum.TryParse(name, ignoreCase: true, out id) && Enum.IsDefined(id);
    }
}
