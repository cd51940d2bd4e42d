/*
 * Runs ReadyToRunImage.IsPrecompiled on assemblies loaded in the test process, then on damaged
 * files built in a temporary folder. The damaged files must give false rather than throw, since an
 * exception would fail the test before its assert.
 */
using Spindle.Desktop.Startup;

namespace Spindle.Desktop.Tests;

/// <summary>Precompiled code is told from IL alone by the file's own headers, and anything unreadable counts as IL.</summary>
public sealed class ReadyToRunImageTests : IDisposable
{
    private readonly TestFolder _folder = new("spindle-r2r-image-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_frameworks_precompiled_assemblies_are_told_from_an_il_only_one()
    {
        Assert.True(ReadyToRunImage.IsPrecompiled(typeof(object).Assembly.Location));
        Assert.True(ReadyToRunImage.IsPrecompiled(typeof(Enumerable).Assembly.Location));
        // The test assembly is never precompiled.
        Assert.False(ReadyToRunImage.IsPrecompiled(typeof(ReadyToRunImageTests).Assembly.Location));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("headers only")]
    [InlineData("no PE signature")]
    public void A_file_that_is_not_a_whole_assembly_counts_as_not_precompiled(string kind)
    {
        Directory.CreateDirectory(_folder.Path);
        var path = _folder.PathOf("some.dll");
        var precompiled = File.ReadAllBytes(typeof(object).Assembly.Location);
        // "missing" has no case here, so nothing is written and the path names no file.
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, "MZ but nothing else of an assembly");
                break;
            case "headers only":
                File.WriteAllBytes(path, precompiled[..1024]);
                break;
            case "no PE signature":
                // The four bytes at 0x3C hold the offset of the PE signature. Changing its first
                // byte turns "PE" into "XE" and leaves the rest of a precompiled image whole, so
                // the signature alone decides this case.
                precompiled[BitConverter.ToInt32(precompiled, 0x3C)] = (byte)'X';
                File.WriteAllBytes(path, precompiled);
                break;
        }

        Assert.False(ReadyToRunImage.IsPrecompiled(path));
    }
}
