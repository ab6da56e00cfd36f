/*
 * Funnels typed values through one string path: numbers become invariant-culture text, SetString
 * encrypts it, and the getters decrypt and parse it back. Writing, reading, HasKey and DeleteKey
 * hash the key alike, so changing the hash in one place would lose stored entries. Nothing here
 * flushes the store.
 */
using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// The settings store with hashed keys (<see cref="Extensions.MD5Hash"/>) and encrypted values
/// (<see cref="Extensions.Encrypt"/>). A stored value that cannot be decrypted reads as the default.
/// </summary>
public static class SecureSettings
{
    public static void SetString(string key, string value) => Prefs.SetString(Extensions.MD5Hash(key), Extensions.Encrypt(value ?? ""));

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "R" writes enough digits for the parsed float to equal the one stored.
    /// </summary>
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        string stored = Prefs.GetString(Extensions.MD5Hash(key), "");
        if (stored.Length == 0) return defaultValue;
        if (FixKeyEncryptor.TryDecrypt(stored, out var plain)) return plain;
        Log.Warning("Stored value of " + key + " could not be decrypted; the default is used");
        return defaultValue;
    }

    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>
    /// A value that cannot be decrypted arrives as "" and fails to parse, so the default is
    /// returned; so does text beyond the int range, such as 3000000000.
    /// </summary>
    public static int GetInt(string key, int defaultValue) =>
        HasKey(key) && int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) =>
        HasKey(key) && float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public static bool HasKey(string key) => Prefs.HasKey(Extensions.MD5Hash(key));

    public static void DeleteKey(string key) => Prefs.DeleteKey(Extensions.MD5Hash(key));
}
