/*
 * Checks how LuaLibrary finds native libraries: the multiarch folder name it derives, the order of
 * its candidate paths, and the error raised when no candidate exists. The first test starts gcc
 * and takes its answer as the expected value, so it needs a compiler on the machine. The others
 * work from given architectures or a temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaLibraryTests
{
    [Fact]
    public void The_multiarch_folder_is_the_one_this_machines_compiler_names()
    {
        var start = new ProcessStartInfo("gcc", "-print-multiarch") { RedirectStandardOutput = true, UseShellExecute = false };
        using var gcc = Process.Start(start)!;
        // Reading to the end comes before WaitForExit, since a child blocked on a full output pipe
        // would not exit.
        var expected = gcc.StandardOutput.ReadToEnd().Trim();
        gcc.WaitForExit();

        Assert.Equal(expected, LuaLibrary.Triplet(RuntimeInformation.ProcessArchitecture));
        Assert.StartsWith($"/usr/lib/{expected}/", LuaLibrary.CJsonPath);
    }

    [Fact]
    public void The_first_candidate_present_is_taken_and_none_names_the_package_to_install()
    {
        var dir = Directory.CreateTempSubdirectory("morva-lualib-");
        try
        {
            // The file a.so is not created, so Locate has to skip it and stop at b although c
            // exists too.
            string a = Path.Combine(dir.FullName, "a.so"), b = Path.Combine(dir.FullName, "b.so"), c = Path.Combine(dir.FullName, "c.so");
            File.WriteAllText(b, "");
            File.WriteAllText(c, "");
            Assert.Equal(b, LuaLibrary.Locate([a, b, c], File.Exists, "the cjson module", LuaLibrary.CJsonPackage));

            var e = Assert.Throws<DllNotFoundException>(() => LuaLibrary.Locate([a], File.Exists, "the cjson module", LuaLibrary.CJsonPackage));
            Assert.Contains(a, e.Message);
            Assert.EndsWith("install the Debian package lua-cjson", e.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(Architecture.Arm64, "aarch64-linux-gnu")]
    [InlineData(Architecture.X64, "x86_64-linux-gnu")]
    public void Each_machine_looks_in_its_own_multiarch_folder_first(Architecture architecture, string folder)
    {
        var triplet = LuaLibrary.Triplet(architecture);
        Assert.Equal($"/usr/lib/{folder}/libluajit-5.1.so.2", LuaLibrary.LuaJitCandidates(triplet).First());
        Assert.Equal($"/usr/lib/{folder}/lua/5.1/cjson.so", LuaLibrary.CJsonCandidates(triplet).First());
    }
}
