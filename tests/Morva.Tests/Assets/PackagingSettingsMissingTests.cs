/*
 * Checks that the script update ends in a fatal message with the full path of packaging.json when
 * no packaging settings are loaded and the settings folder is empty.
 */
using Morva.Engine;
using Morva.Packaging;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

/// <summary>Changes the process's packaging settings, so it runs alone.</summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class PackagingSettingsMissingTests
{
    [Fact]
    public void Without_packaging_settings_the_script_step_is_the_fatal_dialog_naming_the_file()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        using var empty = new Engine.Store.TempFolder();
        var saved = PackagingSettings.Current;
        try
        {
            // Both steps are needed: the folder has no packaging.json, and clearing Current
            // removes the settings already in memory.
            DeploymentSettingsFile.Folder = empty.Path;
            PackagingSettings.Current = null!;
            Assert.False(cdn.Complete(done => cdn.Update.UpdateScript(done, false), out var fatal));
            Assert.StartsWith("Packaging settings cannot be read from " + Path.Combine(empty.Path, "packaging.json"), fatal);
        }
        finally
        {
            // Folder and Current are static, so later tests would otherwise inherit the empty
            // state.
            DeploymentSettingsFile.Folder = "";
            PackagingSettings.Current = saved;
        }
    }
}
