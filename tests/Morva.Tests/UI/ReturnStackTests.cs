/*
 * Drives UIModuleManager through opens, hides and closes, then compares its return stack and
 * cached modules with short state strings. Scene prepares the run and sets the layer mode, Open
 * picks a layer from the case of the name, and State renders what the manager holds. The manager
 * is reached through a static instance, so every test starts its own EngineRun and calls Scene
 * before it opens anything.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class ReturnStackTests
{
    private static UIModuleManager Modules => UIModuleManager.Instance;

    private static ModuleScene Scene(EngineRun run, UIMode mode)
    {
        var s = new ModuleScene(run);
        foreach (var n in new[] { "A", "B", "C", "a", "b" }) s.AddTemplate(n);
        s.Layers.SwitchLayerMode(mode, false);
        return s;
    }

    /// <summary>
    /// The letter case decides the layer: "A" opens as a main screen, "a" as a sub-module, and the
    /// stack treats the two differently.
    /// </summary>
    private static void Open(string name) =>
        Modules.OpenFunModule(name, char.IsUpper(name[0]) ? UILayerType.DefaultModule : UILayerType.SubModule, false, false);

    /// <summary>The stack as "A+ a- B+" (+ active record), then "|", then the cached modules' active flags by name.</summary>
    private static string State()
    {
        var stack = string.Join(" ", Modules.ReturnModules.Select(r => r.ModuleName + (r.Active ? "+" : "-")));
        // Names come in this fixed order, not in stack order, and uncached ones are left out, so a
        // closed module vanishes while a hidden one shows "-".
        var shown = string.Join(" ", new[] { "A", "B", "C", "a", "b" }
            .Where(Modules.IsModuleCacheContainsModule)
            .Select(n => n + (Modules.IsModuleOpened(n) ? "+" : "-")));
        return stack + " | " + shown;
    }

    [Fact]
    public void In_game_mode_a_main_screen_hides_what_lies_below_and_closing_it_brings_that_back()
    {
        using var run = new EngineRun();
        Scene(run, UIMode.GAME);
        // Each step runs on the state left by the one before, so an expected string holds only at
        // its place in the list.
        var steps = new (Action Step, string Expected)[]
        {
            (() => Open("A"), "A+ | A+"),
            (() => Open("a"), "A+ a+ | A+ a+"),
            (() => Open("B"), "A- a- B+ | A- B+ a-"),
            (() => Modules.CloseModule("B", true), "A+ a+ | A+ a+"),
            (() => Open("A"), "A+ a+ | A+ a+"),
            (() => Open("a"), "A+ a+ | A+ a+"),
            (() => Open("B"), "A- a- B+ | A- B+ a-"),
            (() => Open("b"), "A- a- B+ b+ | A- B+ a- b+"),
            (() => Modules.HideModule("B"), "b+ | B- b+"),
        };
        foreach (var (step, expected) in steps)
        {
            step();
            Assert.Equal(expected, State());
        }
    }

    [Fact]
    public void Reopening_the_last_main_screen_only_moves_its_record_depth()
    {
        using var run = new EngineRun();
        Scene(run, UIMode.GAME);
        Open("A");
        Open("a");
        var before = Modules.ReturnModules[0].Depth;
        // Raising a panel by 50 makes the second opening depth differ from the first, so the
        // record shows whether it was rewritten.
        Modules.GetModuleByName("A")!.GetComponentsInChildren<Morva.Widgets.UIPanel>(true)[1].depth += 50;

        Open("A");

        Assert.Equal("A+ a+ | A+ a+", State());
        // The opening depth sits above A's raised top panel; the re-stack then puts A back at the layer base.
        Assert.Equal(before + 3 + 50 + 1, Modules.ReturnModules[0].Depth);
        // Record and panels part here: the record ends 54 above its start, while A's lowest panel
        // is back where it was.
        Assert.Equal(before, ModuleScene.Low("A"));
    }

    [Fact]
    public void Reopening_the_first_main_closes_what_stood_before_it_and_keeps_its_own_module()
    {
        using var run = new EngineRun();
        Scene(run, UIMode.GAME);
        Open("a");
        Open("A");
        Open("B");
        Assert.Equal("a- A- B+ | A- B+ a-", State());
        // Taken before the reopen, so that a reused module can be told from a new one with the
        // same name.
        var a = Modules.GetModuleByName("A");

        Open("A");

        // The sub-module a stood below A, so it is closed and leaves the cache; B is only hidden
        // and its record now lies under A's.
        Assert.Equal("B- A+ | A+ B-", State());
        Assert.Same(a, Modules.GetModuleByName("A"));
    }

    [Fact]
    public void A_main_opened_over_two_mains_closes_every_record_it_drops()
    {
        using var run = new EngineRun();
        Scene(run, UIMode.GAME);
        Open("A");
        Open("a");
        Open("B");
        Assert.Equal("A- a- B+ | A- B+ a-", State());

        Open("C");

        // A and a leave both stack and cache. B, the main just below C, stays as the one to return
        // to.
        Assert.Equal("B- C+ | B- C+", State());
    }

    [Theory]
    [InlineData(UIMode.NULL)]
    [InlineData(UIMode.LOGIN)]
    public void Below_game_mode_the_stack_stays_empty(UIMode mode)
    {
        using var run = new EngineRun();
        Scene(run, mode);
        Open("A");
        Open("a");
        Open("B");
        // Nothing stands before the bar because no record is made, and without records B does not
        // hide A or a.
        Assert.Equal(" | A+ B+ a+", State());
        Modules.HideModule("B");
        Modules.CloseModule("A", true);
        Assert.Empty(Modules.ReturnModules);
    }
}
