/*
 * Checks that the cryptography settings are validated field by field, are refused whole when one
 * field is bad, and must be assigned before the members that read them are used. The theories feed
 * either one broken copy of a good record, or one call made with nothing assigned, into a shared
 * body. HostedTest supplies the run that the static Current belongs to, and the tests here count
 * on it starting unset.
 */
using Spindle.Engine;
using Spindle.Kit.Persistence;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Persistence;

public sealed class CryptographySettingsTests : HostedTest
{
    private static readonly CryptographySettings Good = TestCryptography.Settings;

    /// <summary>
    /// One field is changed per row. The good dictionary has 61 characters, so the 60-character cut
    /// tests length, while the other non-empty dictionary rows keep 61 and fail on content.
    /// Likewise "abc def" keeps the seven characters of the good data salt and fails on its space.
    /// </summary>
    public static TheoryData<CryptographySettings, string> BadSettings => new()
    {
        { Good with { PasswordDictionary = "" }, "cryptography.passwordDictionary" },
        { Good with { PasswordDictionary = Good.PasswordDictionary[..60] }, "cryptography.passwordDictionary" },
        { Good with { PasswordDictionary = Good.PasswordDictionary[..59] + "AA" }, "cryptography.passwordDictionary" },
        { Good with { PasswordDictionary = Good.PasswordDictionary[..60] + "-" }, "cryptography.passwordDictionary" },
        { Good with { PasswordDictionary = "é" + Good.PasswordDictionary[1..] }, "cryptography.passwordDictionary" },
        { Good with { PasswordSalt = "" }, "cryptography.passwordSalt" },
        { Good with { PasswordSalt = "abcde" }, "cryptography.passwordSalt" },
        { Good with { DataSalt = "abc def" }, "cryptography.dataSalt" },
        { Good with { DefaultPassword = Good.DefaultPassword[..32] }, "cryptography.defaultPassword" },
        { Good with { DefaultPassword = "ü" + Good.DefaultPassword[1..] }, "cryptography.defaultPassword" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_naming_the_field(CryptographySettings settings, string field)
    {
        var problems = new SettingsProblems();
        settings.Validate(problems, "cryptography");
        // Assert.Single fails on two problems as well as on none, so a bad value has to be
        // reported exactly once.
        Assert.Equal(field, Assert.Single(problems.All).Field);

        var error = Assert.Throws<ArgumentException>(() => CryptographySettings.Current = settings);
        Assert.Contains(field, error.Message, StringComparison.Ordinal);
        // A refused assignment must leave Current unset, or later readers would work with values
        // that failed validation.
        Assert.False(CryptographySettings.IsSet);
    }

    /// <summary>
    /// The rows hold delegates, so the calls run inside Assert.Throws and not while the rows are
    /// built. "x" is not valid Base64, so the Decrypt row also proves that the setting is looked up
    /// before the text is decoded.
    /// </summary>
    public static TheoryData<Action, string> MembersNeedingSettings => new()
    {
        { () => CryptographyManager.instance.GetSolt(), "PasswordSalt" },
        { () => CryptographyManager.instance.PassCryptography("x"), "DataSalt" },
        { () => CryptographyManager.instance.GeneratePassword(), "PasswordDictionary" },
        { () => CryptographyHelper.Encrypt("x"), "DefaultPassword" },
        { () => CryptographyHelper.Decrypt("x"), "DefaultPassword" },
        { () => _ = CryptographySettings.Current, "CryptographySettings.Current" },
    };

    [Theory]
    [MemberData(nameof(MembersNeedingSettings))]
    public void Using_a_setting_before_it_is_set_says_which_one(Action use, string named)
    {
        var error = Assert.Throws<InvalidOperationException>(use);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ciphers_with_an_explicit_password_need_no_settings() =>
        Assert.Equal("x", CryptographyManager.instance.DecryptString(CryptographyManager.instance.EncryptString("x", "p"), "p"));

    [Fact]
    public void The_section_reads_from_a_settings_file_and_lasts_one_run()
    {
        const string json = """
            {
              "passwordDictionary": "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz012345677",
              "passwordSalt": "t3St",
              "dataSalt": "D4taSlt",
              "defaultPassword": "Test-Default-Password_0123456789!"
            }
            """;
        var settings = SettingsFile.Parse(json, "settings.json", static () => new CryptographySettings());
        // Ties the JSON above to TestCryptography.Settings, so the two must be changed together.
        Assert.Equal(Good, settings);

        var bad = Assert.Throws<SettingsException>(() =>
            SettingsFile.Parse(json.Replace("\"t3St\"", "\"t3\"", StringComparison.Ordinal), "settings.json", static () => new CryptographySettings()));
        // Parsing reports the bare field name, without the "cryptography" prefix that Validate was
        // given.
        Assert.Equal("passwordSalt", bad.Field);

        CryptographySettings.Current = settings;
        Assert.Equal("t3St", CryptographyManager.instance.GetSolt());
        Host.Restart();
        Assert.False(CryptographySettings.IsSet);
    }
}
