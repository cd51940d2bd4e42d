/*
 * Exercises loading of JSON assets by path: which files a path covers, how the "type" and "data"
 * members become an object, and what happens to bad files. Each test writes files into its own
 * scratch folder, then loads through a library rooted there. The library keeps what it has loaded,
 * so the order of writing and loading matters. Its errors go to a captured log, which the tests
 * use to tell a quiet miss from a reported fault.
 */
using Spindle.Engine.Tests.Persistence;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Assets;

public sealed class AssetLibraryTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly CaptureLogSink _capture = new();
    private readonly EngineLog _log;
    private readonly AssetLibrary _library;

    public AssetLibraryTests()
    {
        _log = new EngineLog(_capture);
        _library = new AssetLibrary(_folder.Path, _log);
    }

    /// <summary>
    /// The log is closed before the folder is deleted; the library itself needs no disposal.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_path_means_its_own_file_then_every_file_below_its_folder_in_ordinal_order()
    {
        // The files are written out of order and numbered by Health, so the result shows the
        // library's sorting rather than the order of creation.
        WriteEnemy("Enemies.json", 1);
        WriteEnemy("Enemies/b.json", 2);
        WriteEnemy("Enemies/B.json", 3);
        WriteEnemy("Enemies/sub/a.json", 4);
        WriteEnemy("Enemies/a.json", 5);
        // Shares the text "Enemies" but isn't below that folder, so a plain prefix match would
        // wrongly include it.
        WriteEnemy("EnemiesExtra/x.json", 6);
        _folder.Write("Enemies/notes.txt", "not an asset");

        var all = _library.LoadAll<EnemyAsset>("Enemies");

        // Ordinal order puts "B" (66) before "a" (97). The last "a" is sub/a.json: the name is
        // only the final part of the path, so names can repeat.
        Assert.Equal(["Enemies", "B", "a", "b", "a"], all.Select(a => a.Name));
        Assert.Equal([1, 3, 5, 2, 4], all.Select(a => a.Health));
        Assert.Equal(1, _library.Load<EnemyAsset>("Enemies")!.Health);
        Assert.Equal(5, _library.Load<EnemyAsset>("Enemies/a")!.Health);
        // Backslashes and a trailing separator are normalised to the same path as "Enemies/sub".
        Assert.Equal(4, _library.Load<EnemyAsset>("Enemies\\sub\\")!.Health);
        Assert.Null(_library.Load<EnemyAsset>("Enemies/none"));
        // Neither the text file nor the path with no asset counts as an error.
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void Fields_come_from_data_and_absent_ones_keep_their_defaults()
    {
        // The unknown member is ignored, and Health, which isn't given, keeps the class's initial
        // value of 10.
        _folder.Write("boss.json", """{"type":"EnemyAsset","data":{"Title":"Boss ☠","Unknown":1}}""");
        _folder.Write("grunt.json", """{"type":"EnemyAsset"}""");

        var boss = _library.Load<EnemyAsset>("boss")!;
        var grunt = _library.Load<EnemyAsset>("grunt")!;

        Assert.Equal("Boss ☠", boss.Title);
        Assert.Equal(10, boss.Health);
        Assert.Equal(10, grunt.Health);
        Assert.Equal("grunt", grunt.Name);
    }

    [Fact]
    public void Only_files_whose_type_is_the_asked_type_or_a_subclass_are_returned()
    {
        _folder.Write("Items/1.json", """{"type":"EnemyAsset","data":{}}""");
        _folder.Write("Items/2.json", """{"type":"PowerUpAsset","data":{"Duration":2.5}}""");
        // The type may be a full name as well as a short one. For this nested class the full name
        // contains "+", and three braces mark the inserted value so that JSON's own braces stay
        // literal.
        _folder.Write("Items/3.json", $$$"""{"type":"{{{typeof(ShieldPowerUp).FullName}}}","data":{"Duration":1,"Strength":3}}""");

        Assert.Equal(["2", "3"], _library.LoadAll<PowerUpAsset>("Items").Select(a => a.Name));
        Assert.Equal(3, Assert.Single(_library.LoadAll<ShieldPowerUp>("Items")).Strength);
        Assert.Equal("1", Assert.Single(_library.LoadAll<EnemyAsset>("Items")).Name);
        // Asking for the base class returns all three, so the filter accepts subclasses at any
        // depth.
        Assert.Equal(3, _library.LoadAll<DataAsset>("Items").Length);
    }

    [Fact]
    public void The_empty_path_is_the_whole_root_and_never_the_file_beside_it()
    {
        // The root is a subfolder here, so that assets.json can lie beside it; by the "own file
        // first" rule an empty path could otherwise pick that file up.
        var library = new AssetLibrary(_folder.File("assets"), _log);
        WriteEnemy("assets.json", 1);
        WriteEnemy("assets/a.json", 2);
        WriteEnemy("assets/deep/b.json", 3);

        Assert.Equal([2, 3], library.LoadAll<EnemyAsset>("").Select(a => a.Health));
        Assert.Equal([2, 3], library.LoadAll<EnemyAsset>("./").Select(a => a.Health));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_loads()
    {
        var path = _folder.File("bom.json");
        File.WriteAllText(path, """{"type":"EnemyAsset","data":{"Health":4}}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(4, _library.Load<EnemyAsset>("bom")!.Health);
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void Every_load_of_a_file_returns_the_same_instance()
    {
        WriteEnemy("Enemies/a.json", 1);

        var first = _library.Load<EnemyAsset>("Enemies/a");
        // Reached by another path and as the base type, yet it must be the same object: the cache
        // depends on the file, not on the requested type.
        var viaFolder = _library.LoadAll<DataAsset>("Enemies")[0];

        Assert.Same(first, viaFolder);
        Assert.Same(first, _library.Load<EnemyAsset>("Enemies/a"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the file content, and a text the logged
    /// error must contain to point at the cause.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "garbage", "{not json", "line 1" },
        { "no type", """{"data":{}}""", "\"type\"" },
        { "unknown type", """{"type":"NoSuchAsset","data":{}}""", "NoSuchAsset" },
        { "abstract type", """{"type":"DataAsset","data":{}}""", "DataAsset" },
        { "not an asset type", """{"type":"String","data":{}}""", "String" },
        { "bad field", """{"type":"EnemyAsset","data":{"Health":"lots"}}""", "$.Health" },
        { "data not an object", """{"type":"EnemyAsset","data":[1]}""", "\"data\"" },
        { "class cannot be made", """{"type":"UnbuildableAsset","data":{}}""", "could not be made" },
        { "lone surrogate in a value", """{"type":"EnemyAsset","data":{"Name":"\ud800"}}""", "not valid Unicode" },
        { "lone surrogate in a field it lacks", """{"type":"EnemyAsset","data":{"\udc00":1}}""", "not valid Unicode" },
    };

    /// <summary>
    /// The bad file sorts between two good ones, so stopping at the fault would lose "c".
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_logged_once_and_skipped_while_the_good_ones_load(string fault, string content, string named)
    {
        WriteEnemy("Enemies/a.json", 1);
        var bad = _folder.Write("Enemies/b.json", content);
        WriteEnemy("Enemies/c.json", 3);

        var first = _library.LoadAll<DataAsset>("Enemies");
        // The second load asks for another type, yet the single log entry expected below means the
        // failure is remembered per file.
        var again = _library.LoadAll<EnemyAsset>("Enemies");

        Assert.Equal(["a", "c"], first.Select(a => a.Name));
        Assert.Equal(["a", "c"], again.Select(a => a.Name));
        var error = Assert.Single(_capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.True(error.Message.Contains(bad, StringComparison.Ordinal) && error.Message.Contains(named, StringComparison.Ordinal), $"{fault}: {error.Message}");
        // Loading must leave the faulty file as it was, for its owner to repair.
        Assert.Equal(content, File.ReadAllText(bad));
    }

    [Fact]
    public void Registered_assets_are_found_under_their_path_after_the_files()
    {
        WriteEnemy("Enemies/a.json", 1);
        var boss = new EnemyAsset { Health = 99 };
        var made = new EnemyAsset { Health = 50 };
        _library.Register("Enemies/boss", boss);
        _library.Register("Generated", made);

        // The file's 1 comes before the registered 99, and the registered object takes its name,
        // "boss", from the last part of its path.
        Assert.Equal([1, 99], _library.LoadAll<EnemyAsset>("Enemies").Select(a => a.Health));
        Assert.Same(boss, _library.Load<EnemyAsset>("Enemies/boss"));
        Assert.Equal("boss", boss.Name);
        Assert.Same(made, _library.Load<EnemyAsset>("Generated"));
        // "Gen" is only the start of a name, not a folder above "Generated", so it matches
        // nothing.
        Assert.Empty(_library.LoadAll<EnemyAsset>("Gen"));
        Assert.Empty(_library.LoadAll<PowerUpAsset>("Generated"));
    }

    /// <summary>
    /// The second row goes down one level and up two, ending outside the root although it starts
    /// inside. "C:/Windows" is refused even where drive letters mean nothing.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Enemies/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows")]
    public void A_path_that_leaves_the_root_is_rejected(string path)
    {
        Assert.Throws<ArgumentException>(() => _library.LoadAll<EnemyAsset>(path));
        Assert.Throws<ArgumentException>(() => _library.Load<EnemyAsset>(path));
        Assert.Throws<ArgumentException>(() => _library.Register(path, new EnemyAsset()));
    }

    /// <summary>
    /// The folder is never created: a missing root counts as empty, and even the empty path gives
    /// null rather than an error.
    /// </summary>
    [Fact]
    public void A_missing_root_finds_nothing_and_logs_nothing()
    {
        var library = new AssetLibrary(_folder.File("no/such/folder"), _log);

        Assert.Empty(library.LoadAll<EnemyAsset>("Enemies"));
        Assert.Null(library.Load<DataAsset>(""));
        Assert.Empty(_capture.Entries);
    }

    /// <summary>
    /// The triple braces insert the number into otherwise literal JSON: health 5 gives
    /// {"type":"EnemyAsset","data":{"Health":5}}.
    /// </summary>
    private void WriteEnemy(string relative, int health) =>
        _folder.Write(relative, $$$"""{"type":"EnemyAsset","data":{"Health":{{{health}}}}}""");

    public sealed class EnemyAsset : DataAsset
    {
        /// <summary>
        /// The tests for absent fields expect this 10, so change them together.
        /// </summary>
        public int Health = 10;
        public string Title = "";
    }

    public class PowerUpAsset : DataAsset
    {
        public float Duration;
    }

    public sealed class ShieldPowerUp : PowerUpAsset
    {
        public int Strength;
    }

    public sealed class UnbuildableAsset : DataAsset
    {
        /// <summary>
        /// Gives the loader a valid asset type whose construction fails, which must end as a logged
        /// error and not as an exception from the load.
        /// </summary>
        public UnbuildableAsset() => throw new InvalidOperationException("needs a service that is not there");
    }
}
