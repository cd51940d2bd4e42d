using System.Globalization;
using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// The alphabet, salts and default password of the kit's ciphers. They are part of what stored data and
/// hashes depend on, so they come from the settings file, never from code; the composition root sets
/// <see cref="Current"/> once per run.
/// </summary>
public sealed record CryptographySettings : ISettingsSection
{
    public const int PASSWORD_DICTIONARY_LENGTH = 61;
    public const int PASSWORD_SALT_LENGTH = 4;
    public const int DATA_SALT_LENGTH = 7;
    public const int DEFAULT_PASSWORD_LENGTH = 33;

    private static CryptographySettings? _current;

    static CryptographySettings() => AppRunState.RegisterReset(static () => Volatile.Write(ref _current, null));

    /// <summary>Letters and digits that generated passwords are drawn from; one of them stands in it twice.</summary>
    public string PasswordDictionary { get; init; } = string.Empty;

    /// <summary>The salt handed out by <see cref="CryptographyManager.GetSolt"/>.</summary>
    public string PasswordSalt { get; init; } = string.Empty;

    /// <summary>The salt appended by <see cref="CryptographyManager.PassCryptography"/>.</summary>
    public string DataSalt { get; init; } = string.Empty;

    /// <summary>The password of <see cref="CryptographyHelper"/>'s one-argument forms.</summary>
    public string DefaultPassword { get; init; } = string.Empty;

    /// <summary>The run's settings; setting checks them and refuses bad ones with the field and the fault.</summary>
    public static CryptographySettings Current
    {
        get => Volatile.Read(ref _current) ?? throw Missing("the settings");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var problems = new SettingsProblems();
            value.Validate(problems, "cryptography");
            if (problems.Any)
            {
                var (name, fault) = problems.All[0];
                throw new ArgumentException($"Cryptography setting '{name}' {fault}.", nameof(value));
            }

            Volatile.Write(ref _current, value);
        }
    }

    public static bool IsSet => Volatile.Read(ref _current) is not null;

    public void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var dictionary = SettingsFile.Field(path, "passwordDictionary");
        if (CheckLength(problems, PasswordDictionary, PASSWORD_DICTIONARY_LENGTH, dictionary))
        {
            if (!AllLettersOrDigits(PasswordDictionary))
            {
                problems.Add(dictionary, "must hold only ASCII letters and digits");
            }
            else if (DistinctCount(PasswordDictionary) != PASSWORD_DICTIONARY_LENGTH - 1)
            {
                problems.Add(dictionary, "must repeat exactly one character (60 distinct characters)");
            }
        }

        CheckVisibleAscii(problems, PasswordSalt, PASSWORD_SALT_LENGTH, SettingsFile.Field(path, "passwordSalt"));
        CheckVisibleAscii(problems, DataSalt, DATA_SALT_LENGTH, SettingsFile.Field(path, "dataSalt"));
        CheckVisibleAscii(problems, DefaultPassword, DEFAULT_PASSWORD_LENGTH, SettingsFile.Field(path, "defaultPassword"));
    }

    /// <summary>The current settings for a member that needs <paramref name="setting"/>.</summary>
    internal static CryptographySettings For(string setting) => Volatile.Read(ref _current) ?? throw Missing(setting);

    private static InvalidOperationException Missing(string what) =>
        new($"Cryptography setting {what} is not set: the composition root sets CryptographySettings.Current (the \"cryptography\" section of the settings file) before the ciphers are used.");

    private static bool CheckLength(SettingsProblems problems, string? value, int length, string field)
    {
        if (string.IsNullOrEmpty(value))
        {
            problems.Add(field, "must not be empty");
            return false;
        }

        if (value.Length != length)
        {
            problems.Add(field, string.Create(CultureInfo.InvariantCulture, $"must be {length} characters long (got {value.Length})"));
            return false;
        }

        return true;
    }

    // Non-ASCII would silently turn into "?" where the text is encoded as ASCII, so it is refused here.
    private static void CheckVisibleAscii(SettingsProblems problems, string? value, int length, string field)
    {
        if (CheckLength(problems, value, length, field) && !AllVisibleAscii(value!))
        {
            problems.Add(field, "must hold only visible ASCII characters (letters, digits, punctuation)");
        }
    }

    private static bool AllLettersOrDigits(string value)
    {
        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool AllVisibleAscii(string value)
    {
        foreach (var c in value)
        {
            if (c <= ' ' || c > '~')
            {
                return false;
            }
        }

        return true;
    }

    private static int DistinctCount(string value)
    {
        var seen = new HashSet<char>();
        foreach (var c in value)
        {
            seen.Add(c);
        }

        return seen.Count;
    }
}
