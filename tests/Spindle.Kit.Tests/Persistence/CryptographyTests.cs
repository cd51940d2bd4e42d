/*
 * Pins CryptographyManager and CryptographyHelper to fixed outputs, so that saved data stays
 * readable when either is changed. Both run on the same rows where they must agree, and a separate
 * test shows where they part, on text outside ASCII. The other tests cover bad input, hashes,
 * salts, generated passwords and an altered Base64 form. Those that use salts, the default
 * password or the password alphabet depend on the settings the constructor assigns.
 */
using System.Security.Cryptography;
using Spindle.Kit.Persistence;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Persistence;

public sealed class CryptographyTests : HostedTest
{
    private const string OtherDeviceId = "fedcba9876543210fedcba9876543210fedcba98";

    /// <summary>
    /// The base constructor starts the host first, because the settings belong to its run. xUnit
    /// builds a new instance for each test case, so no case inherits scripted numbers or settings
    /// from another.
    /// </summary>
    public CryptographyTests()
        : base(new HeadlessHostOptions { Random = new ScriptedRandomSource() }) =>
        CryptographySettings.Current = TestCryptography.Settings;

    // Expected values made independently with openssl, so the stored format cannot drift:
    //   k=$(printf '%s' "$password" | sha256sum | cut -d' ' -f1)
    //   printf '%s' "$plain" | openssl enc -aes-256-cbc -K $k -iv 00000000000000000000000000000000 -base64 -A
    public static TheoryData<string, string, string, int> FixedCiphers => new()
    {
        { "", TestCryptography.DeviceId, "I70bhfBzgE0SQ3BgTyp68w==", 16 },
        { "0123456789abcdef", TestCryptography.DeviceId, "Gn65NubPmgdk3O5a0dReuX0mWUdAlkJaTHyPVFAh0RU=", 32 },
        { "{\"value\":3}", TestCryptography.DeviceId, "Ymk+u83f2kCMoFNve8EMRg==", 16 },
        {
            "{\"array\":[{\"name\":\"Skin_Red\",\"value\":true},{\"name\":\"Skin_Blue\",\"value\":false}]}",
            TestCryptography.DeviceId,
            "Ze8Mt9nnYraVgOKydR3ZR1lPpsNcNAw6ubA75/hpP0o1xM5Y5Dkzh5zTuTxHWMMsjuCzyLoSvQ4QbbpNzNOuyRyCgbIWkVOQaQzyr3P4ruo=",
            80
        },
    };

    /// <summary>
    /// The byte counts follow from padding, which adds 1 to 16 bytes to reach a multiple of 16:
    /// empty text gives 16, the 11 characters of {"value":3} give 16, and a full 16 characters give
    /// 32.
    /// </summary>
    [Theory]
    [MemberData(nameof(FixedCiphers))]
    public void Both_ciphers_give_the_stored_format_for_ASCII_text(string plain, string password, string expected, int cipherBytes)
    {
        var manager = CryptographyManager.instance.EncryptString(plain, password);
        Assert.Equal(expected, manager);
        Assert.Equal(cipherBytes, Convert.FromBase64String(manager).Length);
        // Decrypts the fixed text and not the fresh output, so a matching change to both
        // directions cannot pass unnoticed.
        Assert.Equal(plain, CryptographyManager.instance.DecryptString(expected, password));

        Assert.Equal(expected, CryptographyHelper.EncryptString(plain, password));
        Assert.Equal(plain, CryptographyHelper.DecryptString(expected, password));
    }

    [Fact]
    public void The_helper_keeps_UTF8_where_the_manager_turns_it_into_question_marks()
    {
        // printf '%s' 'pässwörd' | sha256sum; printf '%s' 'Grüße, 世界' | openssl enc ... (as above)
        const string text = "Grüße, 世界";
        // The password also has letters outside ASCII, so this fixes the encoding used for the key
        // as well as for the text.
        Assert.Equal("OkXQn4l4HgehtyqXpT2DfA==", CryptographyHelper.EncryptString(text, "pässwörd"));
        Assert.Equal(text, CryptographyHelper.DecryptString("OkXQn4l4HgehtyqXpT2DfA==", "pässwörd"));
        Assert.Equal(text, CryptographyHelper.DecryptString(CryptographyHelper.EncryptString(text, "pässwörd"), "pässwörd"));

        var manager = CryptographyManager.instance;
        // Each character becomes one question mark, though ü takes two bytes in UTF-8. The loss
        // therefore happens while encrypting, and decrypting cannot bring the text back.
        Assert.Equal("Gr??e, ??", manager.DecryptString(manager.EncryptString(text, "key"), "key"));
    }

    [Fact]
    public void The_helper_one_argument_forms_use_the_default_password()
    {
        var cipher = CryptographyHelper.Encrypt("hello");
        // Ciphers can be compared directly because nothing random goes into them: the same text
        // and password give the same output.
        Assert.Equal(CryptographyHelper.EncryptString("hello", TestCryptography.Settings.DefaultPassword), cipher);
        Assert.Equal(cipher, CryptographyHelper.EncryptString("hello"));
        Assert.Equal("hello", CryptographyHelper.Decrypt(cipher));
        Assert.Equal("hello", CryptographyHelper.DecryptString(cipher));
        Assert.Throws<CryptographicException>(() => CryptographyHelper.DecryptString(cipher, "another password"));
    }

    /// <summary>
    /// "AAAAAAA=" is valid Base64 but holds 5 bytes, not a whole 16-byte block, and the empty text
    /// holds no block at all. The last row fails earlier, in the Base64 step, hence the other
    /// exception type. Keep the wrong-key rows fixed: a wrong key passes the padding check by
    /// chance about once in 256 tries.
    /// </summary>
    public static TheoryData<string, string, Type> BadCiphers => new()
    {
        // {"value":7} encrypted for another device: the padding check fails under this device's key.
        { "ZaI6rDbIUyrPBFEAWlheDg==", TestCryptography.DeviceId, typeof(CryptographicException) },
        { "Ymk+u83f2kCMoFNve8EMRg==", OtherDeviceId, typeof(CryptographicException) },
        { "AAAAAAA=", TestCryptography.DeviceId, typeof(CryptographicException) },
        { "", TestCryptography.DeviceId, typeof(CryptographicException) },
        { "not base64!", TestCryptography.DeviceId, typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BadCiphers))]
    public void Decrypting_what_this_password_did_not_encrypt_fails(string cipher, string password, Type error)
    {
        // IsType wants the exact type, so a subclass of the expected exception would fail here.
        Assert.IsType(error, Record.Exception(() => CryptographyManager.instance.DecryptString(cipher, password)));
        Assert.IsType(error, Record.Exception(() => CryptographyHelper.DecryptString(cipher, password)));
    }

    [Theory]
    [InlineData("hello", "5D41402ABC4B2A76B9719D911017C592")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    public void MD5_is_upper_case_hex(string input, string expected)
    {
        Assert.Equal(expected, CryptographyManager.instance.CalculateMD5Hash(input));
        Assert.Equal(expected, CryptographyHelper.CalculateMD5Hash(input));
    }

    [Fact]
    public void Salts_come_from_the_settings()
    {
        // The password salt is handed out as it stands, while the data salt is joined after the
        // input before hashing.
        Assert.Equal("t3St", CryptographyManager.instance.GetSolt());
        // printf 'salted-inputD4taSlt' | md5sum
        Assert.Equal("3524118DEAE9152A5F1397CDCA5A491B", CryptographyManager.instance.PassCryptography("salted-input"));
    }

    [Fact]
    public void Generated_passwords_draw_eight_characters_from_the_whole_alphabet()
    {
        var random = (ScriptedRandomSource)Host.Random!;
        // Each number is an index into the 61-character dictionary: 0 is A, 25 is Z, 26 is a, 30
        // is e, 52 is 0, and both 59 and 60 are 7. Including 60 proves that the last position can
        // be drawn.
        random.EnqueueInts(0, 60, 25, 26, 52, 59, 1, 30);
        Assert.Equal("A7Za07Be", CryptographyManager.instance.GeneratePassword());
        // Nothing left in the script means that all eight numbers were used.
        Assert.Equal(0, random.IntsLeft);
    }

    /// <summary>
    /// "???" is Pz8/ in standard Base64 and comes out as Pz8-. Plus signs and padding stay, so this
    /// is not the URL-safe alphabet, where the minus stands for a plus.
    /// </summary>
    [Theory]
    [InlineData("???", "Pz8-")]
    [InlineData("??>", "Pz8+")]
    [InlineData("ab", "YWI=")]
    [InlineData("", "")]
    public void ToBase64_replaces_only_the_slash(string text, string expected) =>
        Assert.Equal(expected, CryptographyHelper.ToBase64(text));
}
