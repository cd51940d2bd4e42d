/*
 * Runs DataManager against real files in the host's data folder, where a value is saved under a
 * plain name as encrypted JSON and a missing or unreadable save loads as a default. Tests plant,
 * damage and read files directly through Folder and FileOf, so they check what is on disk and not
 * only what the manager reports. The device identifier serves as the password, so a save from
 * another device counts as unreadable. The host's clock supplies the stamp in the names of files
 * set aside.
 */
using Spindle.Engine;
using Spindle.Kit.Persistence;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Persistence;

public sealed class DataManagerTests : HostedTest
{
    // The host's clock starts at 2026-03-02 09:00:00 UTC.
    private const string Stamp = "20260302-090000";

    public DataManagerTests() => CryptographySettings.Current = TestCryptography.Settings;

    /// <summary>
    /// Looked up at each use and not kept in a field, because Dispose and a restart both replace
    /// the instance.
    /// </summary>
    private static DataManager Data => DataManager.instance;

    private string Folder => Path.Combine(Host.DataFolder, "data");

    private string FileOf(string name) => Path.Combine(Folder, name);

    [Fact]
    public void Nothing_saved_yet_gives_defaults_and_an_empty_data_folder()
    {
        Assert.False(Directory.Exists(Folder));
        // The load itself creates the folder, but it must not write a file for the name it failed
        // to find.
        Assert.Equal(0, Data.Load<int>("skin"));
        Assert.True(Directory.Exists(Folder));
        Assert.Empty(Directory.GetFileSystemEntries(Folder));

        Assert.False(Data.Load<bool>("flag"));
        Assert.Null(Data.Load<SkinRecord>("record"));
        // The array and list loads give an empty collection where Load gives null, so callers can
        // loop without a null check.
        Assert.Empty(Data.LoadArray<SkinRecord>("skinData"));
        Assert.Empty(Data.LoadList<SkinRecord>("skinData"));
    }

    [Fact]
    public void A_value_is_stored_as_encrypted_value_json_keyed_by_the_device()
    {
        Data.Save(3, "skin");

        // {"value":3} under the host's device identifier, as made with openssl in CryptographyTests.
        Assert.Equal("Ymk+u83f2kCMoFNve8EMRg==", File.ReadAllText(FileOf("skin")));
        Assert.Equal(3, Data.Load<int>("skin"));
        // The name is used without an extension, and no temporary file stays behind.
        Assert.Equal(["skin"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Lists_and_arrays_round_trip_in_order_as_array_json()
    {
        var skins = new List<SkinRecord> { new("Skin_Red", true), new("Skin_Blue", false), new("Skin_Gold", true) };
        Data.SaveArray<SkinRecord>(skins, "skinData");

        // Decrypts the file without going through DataManager, so a fault shared by saving and
        // loading would still show.
        var text = CryptographyManager.instance.DecryptString(File.ReadAllText(FileOf("skinData")), App.DeviceUniqueIdentifier);
        Assert.Equal("""{"array":[{"name":"Skin_Red","value":true},{"name":"Skin_Blue","value":false},{"name":"Skin_Gold","value":true}]}""", text);
        Assert.Equal(skins, Data.LoadArray<SkinRecord>("skinData"));

        Data.SaveArray<int>(new[] { 4, 1, 3 }, "numbers");
        // Saved from an array and read as a list: both use the same "array" wrapper, so the kind
        // of collection need not match.
        Assert.Equal([4, 1, 3], Data.LoadList<int>("numbers"));

        // Anything that is neither is written as it serializes.
        Data.SaveArray<int>(new WrapperPrimitive<int> { value = 9 }, "plain");
        // The wrapper has the same "value" shape that Save writes for a single value, which is why
        // the plain Load can read it.
        Assert.Equal(9, Data.Load<int>("plain"));
    }

    [Fact]
    public void Text_outside_ASCII_comes_back_as_question_marks()
    {
        Data.Save("café 世界", "name");
        Assert.Equal("caf? ??", Data.Load<string>("name"));
    }

    [Theory]
    [InlineData(@"caf\u00e9", "café")]
    [InlineData(@"\u00E9\u0041b", "éAb")]
    [InlineData(@"\u12 and \uZZZZ", @"\u12 and \uZZZZ")]
    [InlineData("plain", "plain")]
    public void HadleSpecialSymbols_decodes_unicode_escapes(string text, string expected) =>
        Assert.Equal(expected, DataManager.HadleSpecialSymbols(text));

    public static TheoryData<string> UnreadableContents => new()
    {
        "ZaI6rDbIUyrPBFEAWlheDg==", // {"value":7} written on another device
        "not base64!",
        "",
        "mXUrNUtupbzI8w8w6ZsPIg==", // "not json" under this device's key
    };

    /// <summary>
    /// The rows fail at different stages: a wrong key, bad Base64, no data, and a clean decryption
    /// that is not JSON. Callers must see the same result for each.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableContents))]
    public void An_unreadable_save_is_kept_aside_and_loads_as_absent(string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FileOf("skin"), content);

        Assert.Equal(0, Data.Load<int>("skin"));
        // The damaged file is renamed with its content unchanged, which frees the name "skin" for
        // the next save.
        var kept = FileOf("skin.unreadable-" + Stamp);
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.False(File.Exists(FileOf("skin")));
        var error = Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(kept, error.Message, StringComparison.Ordinal);
        // The identifier is the password for the saves, so it must stay out of the log.
        Assert.DoesNotContain(App.DeviceUniqueIdentifier, error.Message, StringComparison.Ordinal);

        // The next save and a second damaged file in the same second leave the first copy alone.
        Data.Save(5, "skin");
        Assert.Equal(5, Data.Load<int>("skin"));
        File.WriteAllText(FileOf("skin"), "second damage");
        Assert.Empty(Data.LoadList<int>("skin"));
        Assert.Equal(content, File.ReadAllText(kept));
        // The clock has not moved, so the stamped name is already taken and the second copy gets
        // "-1" added.
        Assert.Equal("second damage", File.ReadAllText(kept + "-1"));
    }

    /// <summary>
    /// Half of a surrogate pair, written as an escape, is plain ASCII and passes through the cipher
    /// unharmed, so it shows up only when the JSON is read. The rows put it in the value, in a
    /// property beside a good value, inside an array element and in a property name; one bad spot
    /// makes the whole save unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{"value":"\ud800"}""", false)]
    [InlineData("""{"value":"ok","note":"\udc00"}""", false)]
    [InlineData("""{"array":[{"name":"\udc00x","value":true}]}""", true)]
    [InlineData("""{"array":[{"\ud800":1}]}""", true)]
    public void A_save_holding_text_that_is_not_unicode_is_kept_aside_and_loads_as_absent(string plain, bool array)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FileOf("record"), CryptographyManager.instance.EncryptString(plain, App.DeviceUniqueIdentifier));

        if (array)
        {
            Assert.Empty(Data.LoadArray<SkinRecord>("record"));
        }
        else
        {
            Assert.Null(Data.Load<string>("record"));
        }

        Assert.True(File.Exists(FileOf("record.unreadable-" + Stamp)));
        Assert.False(File.Exists(FileOf("record")));
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not valid Unicode", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_save_intact()
    {
        Data.Save(3, "skin");
        // A folder where the temporary file must go makes the write fail before the old file is touched.
        Directory.CreateDirectory(FileOf("skin.tmp"));

        Assert.ThrowsAny<Exception>(() => Data.Save(4, "skin"));
        Assert.Equal(3, Data.Load<int>("skin"));

        // With the obstacle gone the same save must succeed, so a failed write leaves nothing that
        // blocks later ones.
        Directory.Delete(FileOf("skin.tmp"));
        Data.Save(4, "skin");
        Assert.Equal(4, Data.Load<int>("skin"));
        Assert.Equal(["skin"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// "skin.tmp" is a plain file name but is refused too, since it is where a save of "skin" puts
    /// its temporary file.
    /// </summary>
    [Theory]
    [InlineData("../skin")]
    [InlineData("sub/skin")]
    [InlineData("/tmp/skin")]
    [InlineData("..")]
    [InlineData(" ")]
    [InlineData("skin.tmp")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => Data.Save(1, name));
        Assert.ThrowsAny<ArgumentException>(() => Data.Load<int>(name));
        // This is where "../skin" would land when resolved from the data folder.
        Assert.False(File.Exists(Path.Combine(Host.DataFolder, "skin")));
    }

    [Fact]
    public void Dispose_drops_the_shared_instance_and_a_new_run_starts_without_one()
    {
        var first = DataManager.instance;
        Assert.Same(first, DataManager.instance);
        first.Dispose();
        var second = DataManager.instance;
        Assert.NotSame(first, second);

        // The second instance is not disposed here, so the restart alone has to drop it.
        Host.Restart();
        Assert.NotSame(second, DataManager.instance);
    }

    /// <summary>
    /// An array also implements IList&lt;int&gt;, and SortedDictionary implements IDictionary, so a
    /// check by interface would accept them. The methods have to look at the concrete type, and
    /// IsList must take null.
    /// </summary>
    [Fact]
    public void Only_standard_lists_and_maps_count_as_such()
    {
        Assert.True(DataManager.IsList(new List<int>()));
        Assert.False(DataManager.IsList(new int[1]));
        Assert.False(DataManager.IsList(new LinkedList<int>()));
        Assert.False(DataManager.IsList(null));
        Assert.True(DataManager.IsDictionary(new Dictionary<string, int>()));
        Assert.False(DataManager.IsDictionary(new SortedDictionary<string, int>()));
    }
}
