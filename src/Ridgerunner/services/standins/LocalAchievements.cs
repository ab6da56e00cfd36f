using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>
/// The desktop's achievements service: sign-in always works, reported progress is kept in the settings store
/// (one text of "id=progress" pairs), and its screen lists what the game reported.
/// </summary>
public sealed class LocalAchievements : IAchievementsService
{
    public const string StoreKey = "LocalAchievements";

    /// <summary>How many times the screen was asked for (tests, and the screen's own refresh).</summary>
    public int ScreenRequests { get; private set; }

    public void Authenticate(Action<bool> done) => done(true);

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => done(Read());

    public void ReportProgress(string id, double progress, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(id) || double.IsNaN(progress))
        {
            done(false);
            return;
        }
        var all = Read().ToDictionary(a => a.Id, a => a.Progress, StringComparer.Ordinal);
        // Progress only climbs, like the services the game was made for.
        double clamped = Math.Clamp(progress, 0.0, 100.0);
        all[id] = all.TryGetValue(id, out double old) ? Math.Max(old, clamped) : clamped;
        Write(all);
        done(true);
    }

    public void ShowAchievementsUI()
    {
        ScreenRequests++;
        AchievementsScreen.Open(Read());
    }

    /// <summary>What the game has reported so far, in the order first reported.</summary>
    public static IReadOnlyList<AchievementState> Read()
    {
        var list = new List<AchievementState>();
        string stored = Prefs.GetString(StoreKey, "");
        foreach (string pair in stored.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.LastIndexOf('=');
            if (eq <= 0) continue;
            string id = Uri.UnescapeDataString(pair[..eq]);
            if (!double.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double p)
                || double.IsNaN(p)) continue;
            if (list.Any(a => a.Id == id)) continue;
            list.Add(new AchievementState(id, Math.Clamp(p, 0.0, 100.0)));
        }
        return list;
    }

    private static void Write(Dictionary<string, double> all)
    {
        // Keep first-reported order: existing entries first, then new ones.
        var order = Read().Select(a => a.Id).ToList();
        foreach (var id in all.Keys) if (!order.Contains(id)) order.Add(id);
        string text = string.Join("|", order.Select(id =>
            Uri.EscapeDataString(id) + "=" + all[id].ToString("R", CultureInfo.InvariantCulture)));
        Prefs.SetString(StoreKey, text);
        Prefs.Save();
    }
}
