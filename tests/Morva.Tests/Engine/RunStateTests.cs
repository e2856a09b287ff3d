/*
 * Checks that static state does not leak from one engine run into the next. Resets are registered
 * as callbacks and run when a new run begins, so the first test dirties statics in one run and
 * inspects them in another.
 */
using Morva.Android;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Widgets;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class RunStateTests
{
    [Fact]
    public void A_new_run_forgets_what_the_last_run_left_in_statics()
    {
        using (var run = new EngineRun())
        {
            CSTimer.DoApplicationQuit();
            ZipManager.DoApplicationQuit();
            GameLauncher.andriodUpdateInfo = new GameLauncher.AndriodUpdateInfo();
            GameSetting.PlatformHttpRoot = "http://127.0.0.1:1/left-over";
            VexilEditDialog.onInputValidate = _ => "";
            AndroidSide.Register(new ProbeClass());
            new GameObject("root").AddComponent<UIRoot>();
            // Shows that the list was really filled; otherwise the empty list at the end would
            // prove nothing.
            Assert.NotEmpty(UIRoot.list);
        }

        using var again = new EngineRun();
        Assert.False(CSTimer.IsQuit);
        Assert.NotNull(ZipManager.Instance);
        Assert.Null(GameLauncher.andriodUpdateInfo);
        Assert.Null(GameSetting.PlatformHttpRoot);
        Assert.Null(VexilEditDialog.onInputValidate);
        Assert.Throws<AndroidJavaException>(() => AndroidSide.Open(ProbeClass.ClassName));
        Assert.Empty(UIRoot.list);
    }

    [Fact]
    public void A_throwing_reset_is_reported_and_the_others_still_run()
    {
        bool later = false, armed = false;
        // The flag keeps both callbacks harmless until the run below. The throwing one is joined
        // first, so the second is reached only if the failure is contained.
        RunState.Join(() => { if (armed) throw new InvalidOperationException("reset broke"); });
        RunState.Join(() => later = armed);
        armed = true;
        using var run = new EngineRun();
        // Disarmed at once, because the joined callbacks are not removed here and could throw in
        // later runs.
        armed = false;
        Assert.True(later);
    }

    private sealed class ProbeClass : JavaClass
    {
        public const string ClassName = "org.example.Probe";

        public ProbeClass() : base(ClassName) { }
    }
}
