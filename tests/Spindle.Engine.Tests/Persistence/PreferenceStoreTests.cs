/*
 * Tests PreferenceStore, which loads typed values from a JSON file when constructed and writes
 * them back on Save. Most tests change one store, save it, and open a second one on the same path
 * to see what really reached the disk. Others place a file there first and check how it loads; a
 * damaged one has to be moved aside under a name with a time stamp, leaving an empty store that
 * can still be used. The log goes to a capture sink, so a test can demand silence or exactly one
 * error. The fake clock stands still, which makes the stamp predictable.
 */
using Microsoft.Extensions.Time.Testing;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
    /// <summary>
    /// Now written as date and time, 2025-01-02 03:04:05 giving 20250102-030405; change the two
    /// together.
    /// </summary>
    private const string Stamp = "20250102-030405";

    private readonly ScratchFolder _folder = new();
    private readonly CaptureLogSink _capture = new();
    private readonly EngineLog _log;
    private readonly FakeTimeProvider _time = new(Now);

    public PreferenceStoreTests()
    {
        _log = new EngineLog(_capture);
    }

    private string PrefsPath => _folder.File("data/prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Values_of_every_type_and_odd_text_survive_a_save_and_a_new_store()
    {
        // Values that a careless text format would lose: fractions needing full precision,
        // negative zero, the extremes of the range, and NaN and the infinities, for which JSON has
        // no number.
        float[] floats = [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] texts = ["", "quote \" and \\ backslash", "line\nbreak\ttab\r", "ünïcødé ☃ 🎮", "\u0001control", "{\"json\":1}"];

        var store = new PreferenceStore(PrefsPath, _log, _time);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (var i = 0; i < floats.Length; i++)
            store.SetFloat($"float{i}", floats[i]);
        foreach (var text in texts)
            store.SetString("key " + text, text);
        Assert.True(store.Save());

        var reloaded = new PreferenceStore(PrefsPath, _log, _time);

        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        // Compared by bits, because -0 equals 0 as a float and a lost sign would go unnoticed.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat($"float{i}")));
        foreach (var text in texts)
            Assert.Equal(text, reloaded.GetString("key " + text, "missing"));
        // Loading is not a change, so a fresh store starts clean.
        Assert.False(reloaded.IsDirty);
        Assert.Empty(_capture.Entries);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// The same content must load with and without a byte order mark.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_the_documented_file_format(bool byteOrderMark)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """
            {"version":1,"entries":{"HIGHSCORE":{"int":12},"speed":{"float":0.5},"name":{"string":"x"},"odd":{"float":"-Infinity"}}}
            """, new System.Text.UTF8Encoding(byteOrderMark));

        var store = new PreferenceStore(PrefsPath, _log, _time);

        Assert.Equal(12, store.GetInt("HIGHSCORE"));
        Assert.Equal(0.5f, store.GetFloat("speed"));
        Assert.Equal("x", store.GetString("name"));
        // Written as a string in the file, since a JSON number cannot express infinity.
        Assert.Equal(float.NegativeInfinity, store.GetFloat("odd"));
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void A_key_holds_one_typed_value_and_other_types_read_as_the_default()
    {
        var store = new PreferenceStore(PrefsPath, _log, _time);

        store.SetInt("k", 5);
        // Replaces the int under the same key. From here GetInt must return its default of -1,
        // with no attempt to convert the text.
        store.SetString("k", "five");
        // A null string is stored as an empty one, so the key exists and the caller's default is
        // not used.
        store.SetString("n", null!);

        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("five", store.GetString("k"));
        Assert.Equal("", store.GetString("n", "default"));
        Assert.True(store.HasKey("n"));

        // The type changes a third time, and only the last one may be in the file after the save.
        store.SetFloat("k", 1.5f);
        store.Save();
        var reloaded = new PreferenceStore(PrefsPath, _log, _time);
        Assert.Equal(1.5f, reloaded.GetFloat("k"));
        Assert.Equal("gone", reloaded.GetString("k", "gone"));
        Assert.Equal(7, reloaded.GetInt("missing", 7));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save()
    {
        var store = new PreferenceStore(PrefsPath, _log, _time);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        // Puts both keys on disk first, so the later checks prove that a deletion is written out
        // and not just made in memory.
        store.Save();

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store.Save();
        Assert.False(new PreferenceStore(PrefsPath, _log, _time).HasKey("a"));

        store.DeleteAll();
        store.Save();
        Assert.False(new PreferenceStore(PrefsPath, _log, _time).HasKey("b"));
    }

    [Theory]
    [InlineData("GetInt")]
    [InlineData("SetInt")]
    [InlineData("GetFloat")]
    [InlineData("SetFloat")]
    [InlineData("GetString")]
    [InlineData("SetString")]
    [InlineData("HasKey")]
    [InlineData("DeleteKey")]
    public void A_null_key_is_rejected(string call)
    {
        var store = new PreferenceStore(PrefsPath, _log, _time);
        // DeleteKey takes the default arm, so a new call name in the rows needs its own arm or it
        // would test DeleteKey again.
        Action act = call switch
        {
            "GetInt" => () => store.GetInt(null!),
            "SetInt" => () => store.SetInt(null!, 1),
            "GetFloat" => () => store.GetFloat(null!),
            "SetFloat" => () => store.SetFloat(null!, 1f),
            "GetString" => () => store.GetString(null!),
            "SetString" => () => store.SetString(null!, ""),
            "HasKey" => () => store.HasKey(null!),
            _ => () => store.DeleteKey(null!),
        };

        Assert.Equal("key", Assert.Throws<ArgumentNullException>(act).ParamName);
    }

    [Fact]
    public void Dirty_tracks_real_changes_since_the_last_load_or_save()
    {
        _folder.Write("data/prefs.json", """{"version":1,"entries":{"a":{"int":1},"f":{"float":0}}}""");
        var store = new PreferenceStore(PrefsPath, _log, _time);
        Assert.False(store.IsDirty);

        // Storing an equal value or deleting a key that is not there must leave the store clean,
        // which spares a needless save.
        store.SetInt("a", 1);
        store.DeleteKey("absent");
        store.SetFloat("f", 0f);
        Assert.False(store.IsDirty);

        // -0 is a different value from 0 and must reach the file.
        store.SetFloat("f", -0f);
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Each row is a fault name, used only in a failure message, and the file's content. The rows
    /// go from broken syntax through a wrong overall shape to single bad entries; 3000000000, for
    /// one, is valid JSON but above the int maximum of 2147483647. In the surrogate rows the raw
    /// literal keeps the backslash escape as plain ASCII, so the fault appears only when the JSON
    /// text is unescaped.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "not json at all" },
        { "empty", "" },
        { "truncated", """{"version":1,"entries":{"a":{"int":1}""" },
        { "top level array", "[1,2]" },
        { "no version", """{"entries":{}}""" },
        { "wrong version", """{"version":2,"entries":{}}""" },
        { "entries not an object", """{"version":1,"entries":[]}""" },
        { "int as text", """{"version":1,"entries":{"a":{"int":"12"}}}""" },
        { "int too large", """{"version":1,"entries":{"a":{"int":3000000000}}}""" },
        { "float as boolean", """{"version":1,"entries":{"a":{"float":true}}}""" },
        { "string as number", """{"version":1,"entries":{"a":{"string":3}}}""" },
        { "unknown value type", """{"version":1,"entries":{"a":{"bool":true}}}""" },
        { "two values", """{"version":1,"entries":{"a":{"int":1,"float":1}}}""" },
        { "no value", """{"version":1,"entries":{"a":{}}}""" },
        { "duplicate key", """{"version":1,"entries":{"a":{"int":1},"a":{"int":2}}}""" },
        { "lone surrogate escape in a text", """{"version":1,"entries":{"a":{"string":"x\ud800"}}}""" },
        { "lone low surrogate escape in a key", """{"version":1,"entries":{"\udc00":{"int":1}}}""" },
        { "lone surrogate escape in an unread field", """{"version":1,"note":"\ud800","entries":{}}""" },
    };

    // Inputs the fuzzer found crashing the start, byte for byte (hex).
    [Theory]
    [InlineData("EFBBBF7B227665725C7564383030312C29656E7472696573223A7B7D7D")]
    [InlineData("7B2276657273696F6E223A312C22656E7472696573223A7B226D9A223A7B22666C6F6174223A302E357D7D7D")]
    public void Inputs_the_fuzzer_found_are_damaged_files(string hex)
    {
        var content = Convert.FromHexString(hex);
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // Written and compared as bytes, so that no text encoding can alter the input on the way.
        File.WriteAllBytes(PrefsPath, content);

        _ = new PreferenceStore(PrefsPath, _log, _time);

        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".damaged-" + Stamp));
    }

    [Theory]
    [InlineData("value")]
    [InlineData("key")]
    public void Bytes_that_are_not_utf8_make_the_file_damaged_not_the_start_crash(string where)
    {
        // 0xFF and 0xFE occur nowhere in UTF-8, and 0xC3 needs a continuation byte but is followed
        // by the closing quote.
        byte[] bad = [0xFF, 0xFE, 0xC3];
        var text = where == "value" ? """{"version":1,"entries":{"a":{"string":"@"}}}""" : """{"version":1,"entries":{"@":{"int":1}}}""";
        var at = text.IndexOf('@', StringComparison.Ordinal);
        // Only the @ is swapped for the bad bytes. The text around it is valid JSON, so nothing
        // else can be the reason for the rejection.
        byte[] content = [.. System.Text.Encoding.ASCII.GetBytes(text[..at]), .. bad, .. System.Text.Encoding.ASCII.GetBytes(text[(at + 1)..])];
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath, _log, _time);

        Assert.False(store.HasKey("a"));
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".damaged-" + Stamp));
        Assert.True(_capture.ContainsText("not valid Unicode"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_once_and_never_overwritten(string fault, string content)
    {
        _folder.Write("data/prefs.json", content);
        var keptPath = PrefsPath + ".damaged-" + Stamp;

        var store = new PreferenceStore(PrefsPath, _log, _time);

        Assert.False(store.HasKey("a"));
        // The file is moved rather than copied, which leaves the path free for the next save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(content, File.ReadAllText(keptPath));
        var error = Assert.Single(_capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // The quote after PrefsPath matters: the kept path starts with the same text, so without
        // it a message naming only the kept file would pass.
        Assert.True(error.Message.Contains(PrefsPath + "'", StringComparison.Ordinal) && error.Message.Contains(keptPath, StringComparison.Ordinal), $"{fault}: {error.Message}");

        // The store stays usable after the damage: this save makes a new file at the old path and
        // must leave the kept one as it was.
        store.SetInt("a", 42);
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(keptPath));
        Assert.Equal(42, new PreferenceStore(PrefsPath, _log, _time).GetInt("a"));
    }

    [Fact]
    public void The_fault_is_named_in_the_log_line()
    {
        _folder.Write("data/prefs.json", """{"version":7,"entries":{}}""");

        _ = new PreferenceStore(PrefsPath, _log, _time);

        Assert.True(_capture.ContainsText("unsupported version 7"));
    }

    [Fact]
    public void A_kept_name_already_taken_gets_a_number()
    {
        var taken = PrefsPath + ".damaged-" + Stamp;
        _folder.Write("data/prefs.json", "damaged again");
        File.WriteAllText(taken, "first");
        // With the plain stamped name and -1 both taken, the next free name is -2, and neither
        // earlier file may be overwritten. The log has to name the path really used.
        File.WriteAllText(taken + "-1", "second");

        _ = new PreferenceStore(PrefsPath, _log, _time);

        Assert.Equal("first", File.ReadAllText(taken));
        Assert.Equal("second", File.ReadAllText(taken + "-1"));
        Assert.Equal("damaged again", File.ReadAllText(taken + "-2"));
        Assert.True(_capture.ContainsText(taken + "-2"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_mid_save_is_ignored_and_removed()
    {
        var store = new PreferenceStore(PrefsPath, _log, _time);
        store.SetInt("score", 10);
        store.Save();
        // Cut off in the middle of a value, as an interrupted write would leave it. Had the store
        // loaded it, the score of 10 would be gone or an error logged.
        File.WriteAllText(PrefsPath + ".tmp", """{"version":1,"entries":{"score":{"int":""");

        var reloaded = new PreferenceStore(PrefsPath, _log, _time);

        Assert.Equal(10, reloaded.GetInt("score"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_log_line()
    {
        // A first start has no file yet, so this is a normal case and not a fault.
        var store = new PreferenceStore(PrefsPath, _log, _time);

        Assert.False(store.HasKey("anything"));
        Assert.False(store.IsDirty);
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_values_and_logs_the_fault()
    {
        var store = new PreferenceStore(PrefsPath, _log, _time);
        store.SetInt("score", 1);
        store.Save();
        var before = File.ReadAllBytes(PrefsPath);

        // A folder where the temp file must go makes the write fail, even for root.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("score", 2);

        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(2, store.GetInt("score"));
        // Staying dirty marks the value as still unsaved after the failure.
        Assert.True(store.IsDirty);
        var error = Assert.Single(_capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(PrefsPath, error.Message);

        // With the obstacle gone the same store can save again, and the 2 set before the failure
        // reaches the disk without being set a second time.
        Directory.Delete(PrefsPath + ".tmp");
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(PrefsPath, _log, _time).GetInt("score"));
    }

    [Fact]
    public void A_save_into_a_folder_that_is_a_file_fails_cleanly()
    {
        var blocker = _folder.Write("blocker", "a file, not a folder");
        // The parent of this path is an ordinary file, so no folder can be made there. The
        // constructor has to cope with that as well; only Save reports it, by returning false and
        // logging the path.
        var path = Path.Combine(blocker, "prefs.json");
        var store = new PreferenceStore(path, _log, _time);
        store.SetString("name", "x");

        Assert.False(store.Save());

        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
        Assert.Equal("x", store.GetString("name"));
        Assert.True(_capture.ContainsText(path));
    }
}
