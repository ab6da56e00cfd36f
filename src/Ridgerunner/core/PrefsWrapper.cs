using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// Thin pass-through to the settings store, used by some of the game's code instead of
/// <see cref="Prefs"/>; the keys are the very same keys. Adds a flag pair and a flush.
/// </summary>
public static class PrefsWrapper
{
    public static int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Prefs.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public static void SetString(string key, string value) => Prefs.SetString(key, value);
    public static bool HasKey(string key) => Prefs.HasKey(key);
    public static void DeleteKey(string key) => Prefs.DeleteKey(key);

    /// <summary>Stores the flag as 1 or 0.</summary>
    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer (0 when missing) is 1.</summary>
    public static bool GetBool(string key) => Prefs.GetInt(key, 0) == 1;

    public static bool Flush()
    {
        Prefs.Save();
        return true;
    }
}
