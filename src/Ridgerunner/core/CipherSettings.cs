namespace Ridgerunner.Core;

/// <summary>
/// Key material for the obscuring utilities (<see cref="FixKeyEncryptor"/>, <see cref="Extensions.HMACHash"/>,
/// <see cref="PlayerProfile.Encrypt"/>) and the fallback seeds of the obscured values. These are
/// configuration: a build or tool may set its own values before first use; the defaults below are the
/// ones every build shares, so data obscured with them stays readable.
/// </summary>
public static class CipherSettings
{
    private static readonly byte[] DefaultFixKey = Convert.FromHexString("b9134b62c50a8053e21fedeb1eee5bd128b9cfaf2b2c41d3dff567c26d90c1eb");
    private static readonly byte[] DefaultFixIV = Convert.FromHexString("e9028ee13ec15621141973f722e139c3");
    private static readonly byte[] DefaultHmacKey = Convert.FromHexString("3daa8c4a471f3c05b49b3ef466897ac1c99bb2de879478310bc96e60a15c3a59");
    private const string DefaultProfileKey = "63ef8ba2eeb78f03bc3c5e257568baec";
    private const int DefaultIntFallbackSeed = 157318440;
    private const int DefaultFloatFallbackSeed = 563013760;

    private static byte[] fixKey = DefaultFixKey;
    private static byte[] fixIV = DefaultFixIV;
    private static byte[] hmacKey = DefaultHmacKey;
    private static string profileKey = DefaultProfileKey;

    /// <summary>AES-256 key of <see cref="FixKeyEncryptor"/> (32 bytes).</summary>
    public static byte[] FixKey
    {
        get => (byte[])fixKey.Clone();
        set => fixKey = Checked(value, 32, nameof(FixKey));
    }

    /// <summary>Initialisation vector of <see cref="FixKeyEncryptor"/> (16 bytes).</summary>
    public static byte[] FixIV
    {
        get => (byte[])fixIV.Clone();
        set => fixIV = Checked(value, 16, nameof(FixIV));
    }

    /// <summary>Key of <see cref="Extensions.HMACHash"/>.</summary>
    public static byte[] HmacKey
    {
        get => (byte[])hmacKey.Clone();
        set => hmacKey = (byte[])(value ?? throw new ArgumentNullException(nameof(HmacKey))).Clone();
    }

    /// <summary>Text of 32 hexadecimal characters whose UTF-8 bytes are the key of <see cref="PlayerProfile.Encrypt"/>.</summary>
    public static string ProfileKey
    {
        get => profileKey;
        set
        {
            if (value is null || value.Length != 32 || !value.All(Uri.IsHexDigit))
                throw new ArgumentException("The profile key is a text of 32 hexadecimal characters", nameof(ProfileKey));
            profileKey = value;
        }
    }

    public static int ProtectedIntFallbackSeed { get; set; } = DefaultIntFallbackSeed;
    public static int ProtectedFloatFallbackSeed { get; set; } = DefaultFloatFallbackSeed;

    private static byte[] Checked(byte[]? value, int length, string name)
    {
        if (value is null || value.Length != length) throw new ArgumentException($"{name} must be {length} bytes", name);
        return (byte[])value.Clone();
    }

    static CipherSettings() => StaticState.Register(typeof(CipherSettings), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics()
    {
        fixKey = DefaultFixKey;
        fixIV = DefaultFixIV;
        hmacKey = DefaultHmacKey;
        profileKey = DefaultProfileKey;
        ProtectedIntFallbackSeed = DefaultIntFallbackSeed;
        ProtectedFloatFallbackSeed = DefaultFloatFallbackSeed;
    }
}
