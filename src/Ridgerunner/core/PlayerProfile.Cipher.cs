using System.Security.Cryptography;
using System.Text;

namespace Ridgerunner.Core;

public partial class PlayerProfile
{
    /// <summary>Base64 of AES-256 (ECB, PKCS7) over the UTF-8 text under the configured profile key.</summary>
    public static string Encrypt(string text)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(CipherSettings.ProfileKey);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text ?? ""), PaddingMode.PKCS7));
    }

    /// <summary>The plain text of <see cref="Encrypt"/>; empty (logged) when the text is not Base64 or is damaged.</summary>
    public static string Decrypt(string text)
    {
        try
        {
            var cipher = Convert.FromBase64String(text ?? "");
            if (cipher.Length == 0 || cipher.Length % 16 != 0) throw new CryptographicException("length");
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(CipherSettings.ProfileKey);
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning("Encrypted profile text could not be read");
            return "";
        }
    }
}
