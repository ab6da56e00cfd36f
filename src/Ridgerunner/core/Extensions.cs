using System.Security.Cryptography;
using System.Text;

namespace Ridgerunner.Core;

/// <summary>Small helpers: shuffling, random picks, the settings-key hash, a keyed hash and fixed-key encryption.</summary>
public static class Extensions
{
    /// <summary>Shuffles in place (Fisher-Yates from the end).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var rng = new Random();
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static int RandomPos<T>(T[] array) => Random.Shared.Next(array.Length);

    public static T RandomElement<T>(T[] array) => array[RandomPos(array)];

    /// <summary>MD5 of the UTF-8 text followed by the platform name, as 32 upper-case hexadecimal digits.</summary>
    public static string MD5Hash(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes((text ?? "") + Application.Platform)));

    /// <summary>HMAC-SHA1 under the configured key, as Base64 with "-" and "_" for "+" and "/" (padding kept).</summary>
    public static string HMACHash(string text) =>
        Convert.ToBase64String(HMACSHA1.HashData(CipherSettings.HmacKey, Encoding.UTF8.GetBytes(text ?? "")))
            .Replace('+', '-').Replace('/', '_');

    public static string Encrypt(string text) => FixKeyEncryptor.Encrypt(text);

    public static string Decrypt(string text) => FixKeyEncryptor.Decrypt(text);
}
