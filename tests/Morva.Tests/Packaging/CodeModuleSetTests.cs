/*
 * Checks that installing code modules together with their manifest is all or nothing, even if the
 * process is killed halfway. Files go to a staging folder first, and the staged manifest under its
 * final name marks the set as complete. Recover, meant for the next start, then either finishes
 * the move or discards the staging folder. The tests write small text files whose first word tells
 * old from new, and InstalledSet reads those words back.
 */
using System.Text;
using Morva.Packaging;

namespace Morva.Tests.Packaging;

public sealed class CodeModuleSetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the cases do not see each other's files,
    /// and Dispose removes the folder afterwards.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("morva-moduleset-");
    private string Modules => Path.Combine(_root.FullName, "Managed");
    private string Manifest => Path.Combine(_root.FullName, "dllVersion.json");
    private string Staging => CodeModuleSet.StagingFolder(Modules);

    public void Dispose() => _root.Delete(recursive: true);

    private static readonly string[] Names = ["A.dll", "B.dll", "C.dll"];

    private void InstallOld()
    {
        Directory.CreateDirectory(Modules);
        foreach (var name in Names) File.WriteAllText(Path.Combine(Modules, name), "old " + name);
        File.WriteAllText(Manifest, "old manifest");
    }

    /// <summary>"old" or "new" when the modules and the manifest are one whole set; anything else names the mix.</summary>
    private string InstalledSet()
    {
        // Duplicates collapse, so a whole set gives one word. With A.dll and B.dll new but C.dll
        // and the manifest old, the result is "new+old".
        var seen = Names.Select(n => File.ReadAllText(Path.Combine(Modules, n)).Split(' ')[0])
            .Append(File.ReadAllText(Manifest).Split(' ')[0]).Distinct().ToArray();
        return string.Join("+", seen);
    }

    /// <summary>
    /// What a kill leaves at each moment of an install: how many modules were staged, whether the staged manifest
    /// was written (or only its temporary), and how many staged modules were already moved into place.
    /// </summary>
    public static TheoryData<string, int, string, int, string> Interruptions => new()
    {
        { "while staging modules", 2, "none", 0, "old" },
        { "while staging the manifest", 3, "tmp", 0, "old" },
        { "once the set is staged", 3, "staged", 0, "new" },
        { "while moving modules", 3, "staged", 2, "new" },
        { "before the manifest moved", 3, "staged", 3, "new" },
        { "before the staging folder went", 3, "moved", 3, "new" },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_start_after_a_kill_sees_the_old_set_or_the_new_one(string moment, int staged, string manifest, int moved, string expected)
    {
        InstallOld();
        Directory.CreateDirectory(Staging);
        for (int i = 0; i < staged; i++) File.WriteAllText(Path.Combine(Staging, Names[i]), "new " + Names[i]);
        var stagedManifest = Path.Combine(Staging, "dllVersion.json");
        // A manifest cut off while being written still has the .tmp name, so it must not count as
        // a finished set.
        if (manifest == "tmp") File.WriteAllText(stagedManifest + ".tmp", "new man");
        // For "moved" the new manifest is already in place and staging holds none. Recover must
        // then leave the installed files as they are and just remove the empty folder.
        if (manifest is "staged" or "moved") File.WriteAllText(manifest == "moved" ? Manifest : stagedManifest, "new manifest");
        // Moved modules are gone from staging, so with two moved, Recover finds only C.dll and the
        // manifest there and has to complete the set from those.
        for (int i = 0; i < moved; i++) File.Move(Path.Combine(Staging, Names[i]), Path.Combine(Modules, Names[i]), overwrite: true);

        Assert.NotNull(CodeModuleSet.Recover(Modules, Manifest));
        Assert.True(expected == InstalledSet(), moment + ": " + InstalledSet());
        Assert.False(Directory.Exists(Staging), moment);
        // Null means there was nothing to recover, so one pass is enough.
        Assert.Null(CodeModuleSet.Recover(Modules, Manifest));
    }

    [Fact]
    public void An_install_switches_only_the_changed_modules_and_the_manifest()
    {
        InstallOld();
        // Install gets the changed files alone: A.dll is replaced, D.dll is added, and B.dll,
        // which is not listed, must keep its old content.
        CodeModuleSet.Install(Modules, Manifest, [("A.dll", Encoding.ASCII.GetBytes("new A.dll")), ("D.dll", Encoding.ASCII.GetBytes("new D.dll"))],
            "new manifest"u8);
        Assert.Equal("new A.dll", File.ReadAllText(Path.Combine(Modules, "A.dll")));
        Assert.Equal("old B.dll", File.ReadAllText(Path.Combine(Modules, "B.dll")));
        Assert.Equal("new D.dll", File.ReadAllText(Path.Combine(Modules, "D.dll")));
        Assert.Equal("new manifest", File.ReadAllText(Manifest));
        Assert.False(Directory.Exists(Staging));
    }

    /// <summary>
    /// The first name climbs out of the folder, the second would pass for the staged manifest that
    /// marks a complete set, and the third has the suffix of an unfinished file.
    /// </summary>
    [Theory]
    [InlineData("../A.dll")]
    [InlineData("dllVersion.json")]
    [InlineData("A.dll.tmp")]
    public void A_name_that_would_leave_or_confuse_the_staging_folder_is_refused_before_anything_moves(string name)
    {
        InstallOld();
        Assert.Throws<InvalidDataException>(() => CodeModuleSet.Install(Modules, Manifest, [(name, [1])], "new manifest"u8));
        // Had the refused install left staged files behind, Recover could bring them in here, so
        // the old set is checked after it.
        CodeModuleSet.Recover(Modules, Manifest);
        Assert.Equal("old", InstalledSet());
    }
}
