/*
 * Checks that a device keeps one identifier: the SHA-1 of the machine id when that has content,
 * else of a GUID kept in the data folder. Each test passes both the data folder and the machine id
 * path, so the host's own id never plays a part. Calling again with the same folder stands for a
 * later start of the program and must give the same id, even after a damaged file was replaced.
 */
namespace Spindle.Engine.Tests.Application;

public sealed class DeviceIdentifierTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spindle-device-id-");

    /// <summary>
    /// Only the path is formed here. Tests that plant a file must create the folder first, and one
    /// test relies on its absence.
    /// </summary>
    private string DataFolder => Path.Combine(_root.FullName, "Studio", "Spindle");

    private string IdFile => Path.Combine(DataFolder, "device-id");

    /// <summary>
    /// Nothing creates this file, which forces the fallback to the stored GUID.
    /// </summary>
    private string NoMachineId => Path.Combine(_root.FullName, "no-machine-id");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void Without_a_machine_id_a_guid_is_made_once_and_kept_in_the_data_folder()
    {
        var first = DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);
        var stored = File.ReadAllText(IdFile);
        var second = DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);

        // SHA-1 yields 20 bytes, hence 40 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.True(Guid.TryParse(stored, out _));
        Assert.Equal(first, second);
        Assert.Equal(stored, File.ReadAllText(IdFile));
        // The id file must be alone: no temporary or set-aside file may remain after a normal
        // first run.
        Assert.Equal(["device-id"], Directory.GetFiles(DataFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Different_data_folders_get_different_ids_and_a_kept_guid_gives_its_own_hash()
    {
        var other = Path.Combine(_root.FullName, "Other");
        Directory.CreateDirectory(DataFolder);
        // Upper case, leading spaces and a line end are still a valid GUID; it is normalised
        // before hashing, so these differences don't change the id.
        File.WriteAllText(IdFile, "  6F9619FF-8B86-D011-B42D-00CF4FC964FF\n");

        var kept = DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);
        var fresh = DeviceIdentifier.ForDataFolder(other, NoMachineId);

        // SHA-1 of "6f9619ff-8b86-d011-b42d-00cf4fc964ff", the GUID's normal form.
        Assert.Equal(Sha1Hex("6f9619ff-8b86-d011-b42d-00cf4fc964ff"), kept);
        Assert.NotEqual(kept, fresh);
    }

    /// <summary>
    /// Empty, blank, non-GUID and cut-short contents all count as damage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not-a-guid")]
    [InlineData("6F9619FF-8B86-D011-B42D")]
    public void Damaged_id_file_is_set_aside_and_replaced(string damaged)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(IdFile, damaged);

        var id = DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);

        Assert.Equal(damaged, File.ReadAllText(IdFile + ".damaged"));
        Assert.True(Guid.TryParse(File.ReadAllText(IdFile), out _));
        Assert.Equal(id, DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_set_aside()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(IdFile, "first damage");
        DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);
        File.WriteAllText(IdFile, "second damage");

        DeviceIdentifier.ForDataFolder(DataFolder, NoMachineId);

        Assert.Equal("first damage", File.ReadAllText(IdFile + ".damaged"));
        // The first free name is used: ".damaged" is taken by the first file, so the second gets
        // "-2".
        Assert.Equal("second damage", File.ReadAllText(IdFile + ".damaged-2"));
    }

    [Fact]
    public void Machine_id_is_used_when_readable_and_no_file_is_written()
    {
        var machineId = Path.Combine(_root.FullName, "machine-id");
        File.WriteAllText(machineId, "abc\n");

        var id = DeviceIdentifier.ForDataFolder(DataFolder, machineId);

        // This is the SHA-1 of "abc" without the line end, so the machine id is trimmed before
        // hashing.
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", id);
        Assert.False(Directory.Exists(DataFolder));
    }

    [Fact]
    public void Empty_machine_id_falls_back_to_the_kept_guid()
    {
        var machineId = Path.Combine(_root.FullName, "machine-id");
        File.WriteAllText(machineId, "\n");

        var id = DeviceIdentifier.ForDataFolder(DataFolder, machineId);

        // Holds only if the file contains the GUID's normal form exactly, with no line end, since
        // the raw text is hashed here.
        Assert.Equal(Sha1Hex(File.ReadAllText(IdFile)), id);
    }

    private static string Sha1Hex(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
