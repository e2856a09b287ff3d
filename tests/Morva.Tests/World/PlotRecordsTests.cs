/*
 * Pins down the defaults of the plot records, how Lua scripts build such records, and when a movie
 * ends and calls back. Defaults are read by reflection from fresh instances, one field per theory
 * row. The script test fills records in Lua and fetches the finished object back into C#. The
 * movie test steps the engine by fixed frame times against DeviceSettings.movieDuration, a static
 * setting that it must restore for other tests.
 */
using System.Collections;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.World;
using Morva.Host.World.GamePlot;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class PlotRecordsTests
{
    /// <summary>
    /// Marker for a list field without elements. The lists have different element types, so the
    /// theory compares this string and then checks for any empty IList instead of naming a type in
    /// each row.
    /// </summary>
    private const string Empty = "empty list";
    /// <summary>
    /// Near-black with alpha 0. The end colour in the table has the same channels with alpha 1, so
    /// a default screen mask goes from clear to opaque without a change of hue.
    /// </summary>
    private static readonly Color Dark = new(1f / 255, 1f / 255, 1f / 255, 0f);

    /// <summary>
    /// Rows hold the record type, the field name and the expected value. Values are boxed, so a
    /// literal must have the field's own type: 10 for the int vibrato, 10f for the float plotTime.
    /// CharacterEntity repeats active and endTime from PlotEntity so that a different value there
    /// would be noticed.
    /// </summary>
    public static TheoryData<Type, string, object?> Defaults => new()
    {
        { typeof(Plot), "triggerParam", null },
        { typeof(Plot), "name", null },
        { typeof(GamePlotInfo), "plotTime", 10f },
        { typeof(GamePlotInfo), "characterList", Empty },
        { typeof(GamePlotInfo), "screenPresureActionList", Empty },
        { typeof(GamePlotInfo), "minGameActionList", Empty },
        { typeof(GamePlotInfo), "uiEffectList", Empty },
        { typeof(PlotEntity), "active", true },
        { typeof(PlotEntity), "endTime", 1f },
        { typeof(CharacterEntity), "name", "无" },
        { typeof(CharacterEntity), "scale", 1f },
        { typeof(CharacterEntity), "mutateColor", "" },
        { typeof(CharacterEntity), "orient", PlotEntity.Orientation.North },
        { typeof(CharacterEntity), "startTime", 0f },
        { typeof(CharacterEntity), "endTime", 1f },
        { typeof(CharacterEntity), "active", true },
        { typeof(CharacterEntity), "animationActionList", Empty },
        { typeof(CharacterEntity), "tweenActionList", Empty },
        { typeof(CharacterEntity), "talkActionList", Empty },
        { typeof(CharacterEntity), "followEffectList", Empty },
        { typeof(CameraEntity), "shakeActionList", Empty },
        { typeof(CameraEntity), "sizeActionList", Empty },
        { typeof(DialogueEntity), "msgActionList", Empty },
        { typeof(SceneEffectEntity), "rotate", true },
        { typeof(SceneEffectEntity), "rotateValue", new Vector3(45, 0, 0) },
        { typeof(SceneEffectEntity), "scale", 1f },
        { typeof(PlotUIEffectEntity), "scale", Vector3.one },
        { typeof(PlotUIEffectEntity), "sortingOrder", 0 },
        { typeof(PlotAction), "duration", 1f },
        { typeof(CameraShakeAction), "strength", Vector3.one },
        { typeof(CameraShakeAction), "vibrato", 10 },
        { typeof(CameraShakeAction), "randomness", 90f },
        { typeof(CameraSizeAction), "size", 3.5f },
        { typeof(DialogueMsgAction), "isRight", true },
        { typeof(DialogueMsgAction), "sName", "" },
        { typeof(DialogueMsgAction), "content", null },
        { typeof(MinGameAction), "pause", true },
        { typeof(PlayAudioAction), "audioType", PlayAudioAction.AudioType.Music },
        { typeof(PlotAnimationAction), "isResume", true },
        { typeof(PlotFollowEffectAction), "folderName", "Default" },
        { typeof(PlotTransformAction), "tweenType", PlotTransformAction.TweenType.NavMove },
        { typeof(PlotTransformAction), "duration", 1f },
        { typeof(ScreenMaskAction), "startColor", Dark },
        { typeof(ScreenMaskAction), "endColor", new Color(Dark.r, Dark.g, Dark.b, 1f) },
        { typeof(ScreenMaskAction), "fade", true },
        { typeof(ScreenMaskAction), "fadeTweenTime", 0.4f },
        { typeof(ScreenMaskAction), "fontSize", 20 },
        { typeof(ScreenPresureAction), "length", 80 },
        { typeof(ScreenPresureAction), "tweenTime", 2f },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_new_record_holds_its_default(Type record, string field, object? expected)
    {
        // GetField sees public fields, inherited ones included. A renamed field, or one turned
        // into a property, gives null here and fails the row; a record also needs a parameterless
        // constructor.
        var value = record.GetField(field)!.GetValue(Activator.CreateInstance(record));
        if (Equals(expected, Empty)) Assert.Empty(Assert.IsAssignableFrom<IList>(value));
        else Assert.Equal(expected, value);
    }

    [Fact]
    public void Scripts_build_a_camera_entity_with_its_base_fields_and_whole_action_lists()
    {
        using var run = new EngineRun();
        using var lua = WorldLua.Create();
        // Vectors are given as plain tables and lists as whole tables, so both conversions are
        // exercised. The script reads active, endTime and vibrato without setting them, which
        // shows the C# defaults from Lua, and leaves its results in globals for Eval.
        lua.DoString("""
            local cam = GamePlot.CameraEntity.New()
            cam.startTime = 0.5
            cam.originPos = { x = 1, y = 2, z = 3 }
            local shake = GamePlot.CameraShakeAction.New()
            shake.startTime = 1.5
            local move = GamePlot.PlotTransformAction.New()
            move.endValue = { x = 4, y = 5, z = 0 }
            move.speed = 2
            cam.shakeActionList = { shake }
            cam.tweenActionList = { move, GamePlot.PlotTransformAction.New() }
            entity = cam
            active, endTime, vibrato, count = cam.active, cam.endTime, cam.shakeActionList[1].vibrato, #cam.tweenActionList
            base = GamePlot.PlotEntity.New().endTime
            hidden = cam.sizeActionList == nil
            """);

        var entity = lua.Eval<CameraEntity>("entity")!;
        Assert.Equal(0.5f, entity.startTime);
        Assert.Equal(new Vector3(1, 2, 3), entity.originPos);
        Assert.Equal(1.5f, Assert.Single(entity.shakeActionList).startTime);
        // Lua lists count from 1 and C# lists from 0, so the script's first move is entry 0 here.
        Assert.Equal(new Vector3(4, 5, 0), entity.tweenActionList[0].endValue);
        Assert.Equal(2, entity.tweenActionList.Count);
        Assert.True(lua.Eval<bool>("active"));
        Assert.Equal(1f, lua.Eval<float>("endTime"));
        Assert.Equal(10, lua.Eval<int>("vibrato"));
        Assert.Equal(2, lua.Eval<int>("count"));
        Assert.Equal(1f, lua.Eval<float>("base"));
        // The C# record starts with an empty sizeActionList, yet the script reads nil: that list
        // is not visible to Lua.
        Assert.True(lua.Eval<bool>("hidden"));
    }

    [Fact]
    public void A_movie_ends_then_two_end_of_frame_waits_then_the_object_goes_and_the_action_runs_once()
    {
        using var run = new EngineRun();
        // Set before playback starts, so that a few half-second frames are enough to reach the end
        // of the movie.
        DeviceSettings.movieDuration = 1f;
        try
        {
            int finished = 0;
            CGPlayer.PlayCG("Movies/cgintro.mp4", () => finished++);
            run.Frame();
            Assert.NotNull(GameObject.Find("FullScreenMovie"));
            Assert.Equal(0, finished);
            // Three steps make 1.5 s, past the 1 s duration, and the action has run by then.
            run.Frames(3, 0.5);
            Assert.Equal(1, finished);
            // Further frames let the player object disappear and prove that the action isn't
            // called a second time.
            run.Frames(3, 0.5);
            Assert.Null(GameObject.Find("CGPlayer"));
            Assert.Equal(1, finished);

            // A null action is allowed: the movie must still end and clean up within 3 s, without
            // a logged error.
            CGPlayer.PlayCG("Movies/second.mp4", null);
            run.Frames(6, 0.5);
            Assert.Null(GameObject.Find("CGPlayer"));
            Assert.Empty(run.Errors);
        }
        finally { DeviceSettings.movieDuration = 3f; }
    }
}
