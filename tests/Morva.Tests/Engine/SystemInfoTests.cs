/*
 * Follows one device id file through its life on Linux: created, read again, loosened in its
 * permissions, and damaged. Each step calls SystemInfo.LoadOrMakeDeviceId on the same path and
 * builds on the file the step before left, so the order matters.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SystemInfoTests
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void The_device_id_is_made_once_and_kept_across_runs_readable_by_its_user_alone_and_a_damaged_file_is_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("morva-id-");
        try
        {
            var path = Path.Combine(dir.FullName, "deviceuid");
            // The directory is new and the file absent, so this call has to make the id: 32
            // lowercase hex digits.
            var first = SystemInfo.LoadOrMakeDeviceId(path);
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(UserOnly, File.GetUnixFileMode(path));
            // A file an older build wrote with the default mode is tightened when read.
            File.SetUnixFileMode(path, UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal(first, SystemInfo.LoadOrMakeDeviceId(path));
            Assert.Equal(UserOnly, File.GetUnixFileMode(path));

            // Four letters do not have the form of an id, so the next call must make a new one and
            // write it back, still with owner-only access.
            File.WriteAllText(path, "half");
            var replaced = SystemInfo.LoadOrMakeDeviceId(path);
            Assert.NotEqual(first, replaced);
            Assert.Equal(replaced, File.ReadAllText(path));
            Assert.Equal(UserOnly, File.GetUnixFileMode(path));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
