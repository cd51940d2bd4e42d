/*
 * Checks that flushing a renamed file's folder succeeds, and that a missing folder yields false on
 * Linux and macOS, true elsewhere, and no exception.
 */
namespace Spindle.Engine.Tests.Persistence;

public sealed class FolderSyncTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_folder_of_a_renamed_file_is_flushed_and_a_missing_one_is_reported_not_thrown()
    {
        var file = _folder.Write("prefs.json", "{}");

        Assert.True(FolderSync.AfterRename(file));
        Assert.Equal(!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()), FolderSync.AfterRename(_folder.File("gone/prefs.json")));
    }
}
