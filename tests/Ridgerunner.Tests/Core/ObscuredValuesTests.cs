/*
 * Tests the list helpers, the hashes and ciphers, the encrypted settings built on them, and the
 * protected number types. SecureSettings keeps an encrypted value in Prefs under the MD5Hash of
 * its name, so tests plant bad data by writing to that hashed key. Keys in CipherSettings, the
 * seed source and the platform name are static and are set before the call that uses them.
 * Expected results come from published test vectors or from the platform's own AES where that is
 * possible.
 */
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public class ObscuredValuesTests : CoreTestBase
{
    /// <summary>
    /// The platform name is part of each hashed settings key, so a changed value left behind would
    /// alter the keys of later tests.
    /// </summary>
    private readonly string platformBefore = Application.Platform;

    public override void Dispose()
    {
        Application.Platform = platformBefore;
        base.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_item_changes_nothing(int count)
    {
        var list = Enumerable.Range(7, count).ToList();
        Extensions.Shuffle(list);
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Fact]
    public void Shuffling_keeps_every_item()
    {
        var list = Enumerable.Range(0, 50).ToList();
        Extensions.Shuffle(list);
        // Compared after sorting, which proves that nothing was lost or doubled. The test does not
        // demand a new order, because a shuffle may return the old one.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        var array = new[] { "a", "b", "c" };
        Assert.Contains(Extensions.RandomElement(array), array);
        Assert.InRange(Extensions.RandomPos(array), 0, 2);
    }

    [Theory]
    [InlineData("abc", "", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("abc", "Android", "5BCE3F2A93144CFA27F78F344286FE41")]
    public void Key_hash_is_md5_of_the_text_and_platform(string text, string platform, string expected)
    {
        // Set before hashing because it is part of the input. The same name gives another key on
        // another platform, so a setting stored under one is not found under the other.
        Application.Platform = platform;
        Assert.Equal(expected, Extensions.MD5Hash(text));
    }

    [Fact]
    public void Keyed_hash_is_url_safe_base64_of_hmac_sha1()
    {
        CipherSettings.HmacKey = "Jefe"u8.ToArray();
        // Standard base64 would start with "7/zf"; the slash becomes an underscore, while the
        // closing equals sign stays.
        Assert.Equal("7_zfauXrL6LSdBbV8YTfnCWafHk=", Extensions.HMACHash("what do ya want for nothing?"));
    }

    [Fact]
    public void Fixed_key_encryption_is_aes_256_cbc()
    {
        // NIST SP 800-38A, F.2.5: the first cipher block; PKCS7 then adds a full padding block.
        CipherSettings.FixKey = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
        CipherSettings.FixIV = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");
        var cipher = FixKeyEncryptor.Encrypt(plain);
        // The 16 plain bytes fill one block exactly, so padding adds a second one: 16 + 16 = 32.
        // Only the first block is compared with the vector, as the second depends on the padding.
        Assert.Equal(32, cipher.Length);
        Assert.Equal("f58c4c04d6e5f1ba779eabfb5f7bfbd6", Convert.ToHexString(cipher[..16]).ToLowerInvariant());
        Assert.Equal(plain, FixKeyEncryptor.Decrypt(cipher));
    }

    [Fact]
    public void Profile_encryption_is_aes_256_ecb_under_the_key_text()
    {
        // The platform's AES works out the expected text from the configured key, so the test
        // holds for whichever key is set.
        var expected = System.Security.Cryptography.Aes.Create();
        expected.Key = System.Text.Encoding.UTF8.GetBytes(CipherSettings.ProfileKey);
        string cipher = PlayerProfile.Encrypt("Coins=500");
        Assert.Equal(Convert.ToBase64String(expected.EncryptEcb("Coins=500"u8, System.Security.Cryptography.PaddingMode.PKCS7)), cipher);
        Assert.Equal("Coins=500", PlayerProfile.Decrypt(cipher));
    }

    /// <summary>
    /// The longer text has letters of more than one byte and spans several blocks, which tests both
    /// the encoding and the chaining.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("héllo wörld, a longer text than one block")]
    public void Texts_round_trip_through_every_cipher(string text)
    {
        Assert.Equal(text, FixKeyEncryptor.Decrypt(FixKeyEncryptor.Encrypt(text)));
        Assert.Equal(text, Extensions.Decrypt(Extensions.Encrypt(text)));
        Assert.Equal(text, FixKeyEncryptor.DecryptFromURL(FixKeyEncryptor.EncryptToURL(text)));
        Assert.Equal(text, PlayerProfile.Decrypt(PlayerProfile.Encrypt(text)));
        // In a query string a plus sign is read as a space, so it must not appear in the URL form.
        Assert.DoesNotContain('+', FixKeyEncryptor.EncryptToURL(text));
    }

    /// <summary>
    /// The good text is a single block, 16 bytes or 24 base64 characters. Cutting 4 characters
    /// leaves 15 bytes, which is no whole block, and neither are the 5 bytes further down.
    /// </summary>
    public static TheoryData<string> DamagedCipherTexts()
    {
        string good = FixKeyEncryptor.Encrypt("1234");
        var bytes = Convert.FromBase64String(good);
        bytes[^1] ^= 0x5A;
        return new TheoryData<string>
        {
            "not base64 at all",
            good[..^4],                              // truncated
            Convert.ToBase64String(bytes),           // last block changed: padding no longer checks
            Convert.ToBase64String(new byte[5]),
            "",
        };
    }

    [Theory]
    [MemberData(nameof(DamagedCipherTexts))]
    public void Damaged_cipher_texts_read_empty_and_never_throw(string cipher)
    {
        // Damage reads as an empty text, and so does an encrypted empty text, so a caller cannot
        // tell the two apart by the result.
        Assert.Equal("", FixKeyEncryptor.Decrypt(cipher));
        Assert.Equal("", PlayerProfile.Decrypt(cipher));
        Assert.Equal("", FixKeyEncryptor.DecryptFromURL(cipher));
    }

    [Theory]
    [MemberData(nameof(DamagedCipherTexts))]
    public void Damaged_encrypted_settings_read_as_the_default(string cipher)
    {
        // Written under the hashed name, where SecureSettings looks; under the plain name the test
        // would only cover a missing key.
        Prefs.SetString(Extensions.MD5Hash("Coins"), cipher);
        Assert.Equal(7, SecureSettings.GetInt("Coins", 7));
        Assert.Equal(2.5f, SecureSettings.GetFloat("Coins", 2.5f));
        Assert.Equal("dflt", SecureSettings.GetString("Coins", "dflt"));
    }

    [Fact]
    public void Encrypted_settings_round_trip_under_hashed_keys()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // With a decimal comma in force, 0.75 comes back only if writing and parsing follow
            // the same number format.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            SecureSettings.SetInt("Coins", -42);
            SecureSettings.SetFloat("Volume", 0.75f);
            SecureSettings.SetString("Name", "Zoë");
            Assert.True(Prefs.HasKey(Extensions.MD5Hash("Coins")));
            // The readable name must not appear in Prefs, only its hash.
            Assert.False(Prefs.HasKey("Coins"));
            Assert.Equal(-42, SecureSettings.GetInt("Coins"));
            Assert.Equal(0.75f, SecureSettings.GetFloat("Volume"));
            Assert.Equal("Zoë", SecureSettings.GetString("Name"));
            Assert.True(SecureSettings.HasKey("Name"));
            SecureSettings.DeleteKey("Name");
            Assert.False(SecureSettings.HasKey("Name"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Missing_or_non_numeric_encrypted_settings_read_as_the_default()
    {
        Assert.Equal(3, SecureSettings.GetInt("none", 3));
        Assert.Equal(0, SecureSettings.GetInt("none"));
        Assert.Equal("", SecureSettings.GetString("none"));
        // This value decrypts correctly but is no number, so the default here comes from the
        // parsing and not from the decryption.
        SecureSettings.SetString("word", "seven");
        Assert.Equal(9, SecureSettings.GetInt("word", 9));
        Assert.Equal(1f, SecureSettings.GetFloat("word", 1f));
        // A key that exists with an empty value is treated like a missing one.
        Prefs.SetString(Extensions.MD5Hash("empty"), "");
        Assert.Equal("d", SecureSettings.GetString("empty", "d"));
    }

    /// <summary>
    /// Zero, a negative number and both ends of the int range are covered, as these are where seed
    /// arithmetic could divide by zero or overflow.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Protected_integers_convert_back_and_print_their_value(int v)
    {
        ProtectedInt p = v;
        Assert.Equal(v, (int)p);
        Assert.Equal(v.ToString(CultureInfo.InvariantCulture), p.ToString());
        Assert.NotEqual(0, p.Seed);
    }

    /// <summary>
    /// The fallback is the base seed plus its remainder by the value. For 7 that is 157318440 + 6 =
    /// 157318446, and for -1 the remainder is 0. Zero cannot be a divisor, so there the base is
    /// added to itself.
    /// </summary>
    [Theory]
    [InlineData(7, 157318440 + 157318440 % 7)]
    [InlineData(0, 157318440 * 2)]
    [InlineData(-1, 157318440)]
    public void Two_zero_seeds_fall_back_to_the_configured_seed(int v, int seed)
    {
        ProtectedSeeds.Source = () => 0;
        ProtectedInt p = v;
        Assert.Equal(seed, p.Seed);
        Assert.Equal(v, (int)p);
    }

    /// <summary>
    /// 0.5, -0.25 and 0 all truncate to zero, and 3e20 is far beyond the int range, so a fallback
    /// that treats the value as an integer meets its awkward cases here.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.25f)]
    [InlineData(0f)]
    [InlineData(3e20f)]
    [InlineData(12.75f)]
    public void Protected_floats_survive_the_zero_seed_fallback(float v)
    {
        ProtectedSeeds.Source = () => 0;
        ProtectedFloat p = v;
        Assert.Equal(v, (float)p);
    }

    [Fact]
    public void Adding_protected_values_gives_the_plain_sum()
    {
        ProtectedInt a = 12, b = 30;
        Assert.Equal(42, (int)(a + b));
        ProtectedFloat x = 1.5f, y = 2.25f;
        // 1.5, 2.25 and 3.75 are exact in binary, so no tolerance is needed.
        Assert.Equal(3.75f, (float)(x + y));
        Assert.Equal("7", ((ProtectedInt)7).ToString());
    }

    [Fact]
    public void Self_test_logs_its_lines()
    {
        ProtectedInt.Test();
        // The complete log is compared in order, so any other message logged during the test makes
        // it fail.
        Assert.Equal(new[] { "a: 12 b: 5", "a+b: 17", "a-b: 7", "a>b: True", "a>=b: True", "5>=5: True" }, Logs.Messages);
    }

    [Fact]
    public void Key_settings_refuse_keys_of_the_wrong_size()
    {
        // 16 bytes would be a valid AES-128 key, but only the 256-bit size is wanted, so it is
        // refused.
        Assert.Throws<ArgumentException>(() => CipherSettings.FixKey = new byte[16]);
        Assert.Throws<ArgumentException>(() => CipherSettings.FixIV = new byte[8]);
        Assert.Throws<ArgumentException>(() => CipherSettings.ProfileKey = "short");
        // A refused assignment must leave the earlier key in place.
        Assert.Equal(32, CipherSettings.FixKey.Length);
    }
}
