using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Ridgerunner.Core;

/// <summary>AES-256 in CBC mode with PKCS7 padding under the configured fixed key and IV.</summary>
public static class FixKeyEncryptor
{
    public static byte[] Encrypt(byte[] bytes)
    {
        using var aes = Aes.Create();
        aes.Key = CipherSettings.FixKey;
        return aes.EncryptCbc(bytes, CipherSettings.FixIV, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes; empty (logged) when the cipher bytes are damaged.</summary>
    public static byte[] Decrypt(byte[] bytes) => TryDecrypt(bytes, out var plain) ? plain : LogFailure(Array.Empty<byte>());

    public static string Encrypt(string text) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>The plain text; empty (logged) when the cipher text is not Base64 or is damaged.</summary>
    public static string Decrypt(string text) => TryDecrypt(text, out var plain) ? plain : LogFailure("");

    public static string EncryptToURL(string text) => WebUtility.UrlEncode(Encrypt(text));

    public static string DecryptFromURL(string text) => Decrypt(WebUtility.UrlDecode(text ?? ""));

    internal static bool TryDecrypt(byte[]? bytes, out byte[] plain)
    {
        plain = Array.Empty<byte>();
        if (bytes is null || bytes.Length == 0 || bytes.Length % 16 != 0) return false;
        try
        {
            using var aes = Aes.Create();
            aes.Key = CipherSettings.FixKey;
            plain = aes.DecryptCbc(bytes, CipherSettings.FixIV, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException) { return false; }
    }

    internal static bool TryDecrypt(string? text, out string plain)
    {
        plain = "";
        byte[] cipher;
        try { cipher = Convert.FromBase64String(text ?? ""); }
        catch (FormatException) { return false; }
        if (!TryDecrypt(cipher, out var bytes)) return false;
        plain = Encoding.UTF8.GetString(bytes);
        return true;
    }

    private static T LogFailure<T>(T fallback)
    {
        Log.Warning("Encrypted value could not be read");
        return fallback;
    }
}
