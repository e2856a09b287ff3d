/*
 * Plain data for cutscenes: Plot holds the header and GamePlotInfo the content, grouped into one
 * list per kind of entity or action. Neither class checks its values, so code that fills or reads
 * them must do so.
 */
namespace Morva.Host.World.GamePlot;

/// <summary>A cutscene's header: what starts it and what follows it. A plain record; the scripts play it.</summary>
public class Plot
{
    /// <summary>
    /// As constants these numbers are compiled into the code that uses them, so changing one means
    /// rebuilding its users.
    /// </summary>
    public const int PlotTriggerType_Unknown = 0;
    public const int PlotTriggerType_FirstEnter = 1;
    public const int PlotTriggerType_AcceptMission = 2;
    public const int PlotTriggerType_SubmitMission = 3;
    public const int PlotTriggerType_TalkToMissionSubmitNpc = 4;
    public const int PlotTriggerType_TollgateWin = 5;
    public const int PlotTriggerType_PlotPlayOver = 6;

    public const int PlotEntEventType_Unknown = 0;
    public const int PlotEntEventType_Battle = 1;
    public const int PlotEntEventType_AcceptMission = 2;
    public const int PlotEntEventType_EnterScene = 3;
    public const int PlotEntEventType_EnterFactionScene = 4;
    public const int PlotEntEventType_Plot = 5;

    public int id;
    public string? name;
    public bool skipable;
    /// <summary>
    /// Starts at 0, which equals PlotTriggerType_Unknown; being an int, it accepts numbers outside
    /// the constants too.
    /// </summary>
    public int triggerType;
    /// <summary>
    /// Null until assigned, unlike the lists of GamePlotInfo, which start empty.
    /// </summary>
    public List<int>? triggerParam;
    public int plotEndEventId;
    public bool show;
}

/// <summary>A cutscene's content: its length, the next cutscene and every entity and action taking part.</summary>
public class GamePlotInfo
{
    public int plotId;
    public int sceneId;

    /// <summary>Seconds.</summary>
    public float plotTime = 10f;

    public int nextPlot;
    /// <summary>
    /// Each instance creates its own lists, so adding to one cutscene leaves others unchanged.
    /// </summary>
    public List<CharacterEntity> characterList = new();
    public List<SceneEffectEntity> sceneEffectList = new();
    public List<CameraEntity> cameraList = new();
    public List<DialogueEntity> dialogueList = new();
    public List<PlayAudioAction> audioActionList = new();
    public List<ScreenMaskAction> screenMaskActionList = new();
    public List<ScreenPresureAction> screenPresureActionList = new();
    public List<MinGameAction> minGameActionList = new();
    public List<PlotUIEffectEntity> uiEffectList = new();
}
