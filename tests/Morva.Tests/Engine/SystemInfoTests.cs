using Morva.Engine;

namespace Morva.Tests.Engine;

public class SystemInfoTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_across_runs_and_a_damaged_file_is_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("morva-id-");
        try
        {
            var path = Path.Combine(dir.FullName, "deviceuid");
            var first = SystemInfo.LoadOrMakeDeviceId(path);
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, SystemInfo.LoadOrMakeDeviceId(path));

            File.WriteAllText(path, "half");
            var replaced = SystemInfo.LoadOrMakeDeviceId(path);
            Assert.NotEqual(first, replaced);
            Assert.Equal(replaced, File.ReadAllText(path));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
