using System.Buffers.Binary;
using System.Text;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// Arrays and flags kept in the settings store, one packed text value per key.
/// The packed forms are the on-disk format of saved players and of the cached remote
/// configuration, so they stay byte for byte what older builds wrote:
/// integer array = Base64 of [type 1][int32 little-endian ...];
/// text array = Base64 of [type 3][one length byte per text], then "|", then the texts back to back.
/// Flags are integers, true exactly when the stored value is 1. Nothing here flushes the store.
/// </summary>
public static class PrefsX
{
    private const byte FloatType = 0;
    private const byte IntType = 1;
    private const byte BoolType = 2;
    private const byte StringType = 3;

    private static string TypeName(byte type) => type switch
    {
        FloatType => "Float",
        IntType => "Int32",
        BoolType => "Bool",
        _ => "String",
    };

    // ---- integer arrays ----

    public static bool SetIntArray(string key, int[]? values)
    {
        Prefs.SetString(key, PackIntArray(values ?? Array.Empty<int>()));
        return true;
    }

    /// <summary>
    /// The stored array when the key exists (empty when the stored value is damaged);
    /// otherwise a new array of the first <paramref name="defaultSize"/> entries of <paramref name="defaultValues"/>.
    /// </summary>
    public static int[] GetIntArray(string key, int[]? defaultValues, int defaultSize)
    {
        if (Prefs.HasKey(key)) return ReadIntArray(key);
        defaultValues ??= Array.Empty<int>();
        int size = Math.Max(0, defaultSize);
        if (size > defaultValues.Length)
        {
            Log.Warning($"Default array for {key} has {defaultValues.Length} entries, {size} asked for");
            size = defaultValues.Length;
        }
        var result = new int[size];
        Array.Copy(defaultValues, result, size);
        return result;
    }

    /// <summary>The stored array when the key exists; otherwise <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/>.</summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize)
    {
        if (Prefs.HasKey(key)) return ReadIntArray(key);
        var result = new int[Math.Max(0, defaultSize)];
        Array.Fill(result, defaultValue);
        return result;
    }

    internal static string PackIntArray(int[] values)
    {
        var block = new byte[1 + 4 * values.Length];
        block[0] = IntType;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i, 4), values[i]);
        return Convert.ToBase64String(block);
    }

    private static int[] ReadIntArray(string key)
    {
        var block = DecodeBlock(key, Prefs.GetString(key), IntType);
        if (block is null) return Array.Empty<int>();
        var result = new int[(block.Length - 1) / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i, 4));
        return result;
    }

    /// <summary>Decodes a packed block of 4-byte entries; null (logged) when damaged or of another type.</summary>
    private static byte[]? DecodeBlock(string key, string text, byte expectedType)
    {
        var block = TryBase64(text);
        if (block is null)
        {
            // A packed text array ("<Base64>|texts") is a value of another type, not a damaged one.
            int bar = text.IndexOf('|');
            var head = bar > 0 ? TryBase64(text[..bar]) : null;
            if (head is { Length: > 0 } && head[0] != expectedType)
                Log.Error(key + " is not a " + TypeName(expectedType) + " array");
            else
                Log.Error("Corrupt preference file for " + key);
            return null;
        }
        if ((block.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
        if (block[0] != expectedType)
        {
            Log.Error(key + " is not a " + TypeName(expectedType) + " array");
            return null;
        }
        return block;
    }

    private static byte[]? TryBase64(string text)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    // ---- text arrays ----

    /// <summary>Stores the texts; refuses (false, logged, previous value kept) a null entry or one longer than 255.</summary>
    public static bool SetStringArray(string key, string?[]? texts)
    {
        texts ??= Array.Empty<string>();
        foreach (var t in texts)
        {
            if (t is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (t.Length > 255)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
        }
        Prefs.SetString(key, PackStringArray(texts!));
        return true;
    }

    /// <summary>The stored texts when the key exists (empty when damaged); otherwise <paramref name="defaultSize"/> copies of <paramref name="defaultText"/>.</summary>
    public static string[] GetStringArray(string key, string defaultText, int defaultSize)
    {
        if (Prefs.HasKey(key)) return ReadStringArray(key);
        var result = new string[Math.Max(0, defaultSize)];
        Array.Fill(result, defaultText ?? "");
        return result;
    }

    internal static string PackStringArray(string[] texts)
    {
        var block = new byte[1 + texts.Length];
        block[0] = StringType;
        var all = new StringBuilder();
        for (int i = 0; i < texts.Length; i++)
        {
            block[1 + i] = (byte)texts[i].Length;
            all.Append(texts[i]);
        }
        return Convert.ToBase64String(block) + "|" + all;
    }

    private static string[] ReadStringArray(string key)
    {
        string stored = Prefs.GetString(key);
        int bar = stored.IndexOf('|');
        if (bar < 4)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        var block = TryBase64(stored[..bar]);
        if (block is null)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        if (block.Length == 0 || block[0] != StringType)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[block.Length - 1];
        int pos = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int len = block[1 + i];
            if (pos + len > stored.Length)
            {
                Log.Error("Corrupt preference file for " + key);
                return Array.Empty<string>();
            }
            result[i] = stored.Substring(pos, len);
            pos += len;
        }
        return result;
    }

    // ---- flags ----

    public static bool SetBool(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        return true;
    }

    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;
}
