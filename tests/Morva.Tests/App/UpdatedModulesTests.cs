/*
 * Runs the app through AppProcess against a temporary data directory to check which copy of the
 * host module it picks. Both runs share that directory. The first finds an encrypted copy of the
 * module and must load it; the second finds the same path overwritten with an unusable file and
 * must fall back to the packaged one.
 */
using System.Text;
using Morva.Host.Launcher;

namespace Morva.Tests.App;

public sealed class UpdatedModulesTests
{
    /// <summary>
    /// The name goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Manifest(string name) =>
        "{\"Version\":7,\"Manifest\":{\"m\":{\"dllName\":\"" + name + "\",\"MD5\":\"" + new string('A', 32) + "\",\"size\":1}}}";

    [Fact]
    public void An_installed_host_module_is_loaded_in_place_of_the_packaged_one_and_a_broken_one_is_set_aside()
    {
        var data = Directory.CreateTempSubdirectory("morva-modules-");
        try
        {
            // The default Android identity keeps its modules in the Android side's internal folder.
            var modules = Directory.CreateDirectory(Path.Combine(data.FullName, "internal", "dlls")).FullName;
            File.WriteAllText(Path.Combine(data.FullName, "dllVersion.json"), Manifest("Morva.Host"));
            var installed = Path.Combine(modules, "Morva.Host.dll");
            File.WriteAllBytes(installed, DllHelper.EncryptDll(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Morva.Host.dll"))));

            var (code, output) = AppProcess.Run("--headless", "--frames", "2", "--data-dir", data.FullName);
            Assert.True(code == 0, output);
            Assert.Contains("morva: code module Morva.Host from " + installed, output, StringComparison.Ordinal);

            // 69 bytes in all, five letters and 64 zeros, so the file exists but yields no module.
            // The app must still exit with 0.
            File.WriteAllBytes(installed, [.. Encoding.ASCII.GetBytes("VXDLL"), .. new byte[64]]);
            (code, output) = AppProcess.Run("--headless", "--frames", "2", "--data-dir", data.FullName);
            Assert.True(code == 0, output);
            Assert.Contains("morva: code module " + installed + " set aside, the packaged one runs", output, StringComparison.Ordinal);
            Assert.False(File.Exists(installed));
            Assert.True(File.Exists(installed + ".bad"));
        }
        finally { data.Delete(true); }
    }
}
