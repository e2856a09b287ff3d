/*
 * Data for the participants of a cutscene. Each kind derives from PlotEntity, which gives the
 * active flag and the time span; characters, cameras and dialogues also own lists of the
 * PlotAction steps that belong to them, while the two effect kinds hold only settings.
 */
using Morva.Engine;

namespace Morva.Host.World.GamePlot;

/// <summary>A participant of a cutscene, present from <see cref="startTime"/> to <see cref="endTime"/> (seconds).</summary>
public class PlotEntity
{
    /// <summary>
    /// Runs clockwise from north in steps of 45 degrees, so value times 45 is the compass bearing:
    /// East is 2, giving 90.
    /// </summary>
    public enum Orientation { North = 0, NorthEast = 1, East = 2, SouthEast = 3, South = 4, SouthWest = 5, West = 6, NorthWest = 7 }

    public bool active = true;
    public float startTime;
    /// <summary>
    /// A point in time, unlike the duration of a PlotAction: moving startTime alone changes how
    /// long the entity is present.
    /// </summary>
    public float endTime = 1f;
}

public class CharacterEntity : PlotEntity
{
    public string? name = "无";
    public bool isHero;
    public int modelId;
    public int mutateTexture;
    public string? mutateColor = "";
    public int wpModel;
    public int hallowSpriteId;
    public float scale = 1f;
    public int ornamentId;
    public Vector3 originPos;
    public Orientation orient = Orientation.North;
    public string? defaultAnim;
    public int npcId;
    public bool cameraFollow;
    public bool qteOpen;
    public List<PlotAnimationAction> animationActionList = new();
    public List<PlotTransformAction> tweenActionList = new();
    public List<PlotTalkAction> talkActionList = new();
    public List<PlotFollowEffectAction> followEffectList = new();
}

public class CameraEntity : PlotEntity
{
    public Vector3 originPos;
    public List<CameraShakeAction> shakeActionList = new();
    public List<PlotTransformAction> tweenActionList = new();
    public List<CameraSizeAction> sizeActionList = new();
}

public class DialogueEntity : PlotEntity
{
    public List<DialogueMsgAction> msgActionList = new();
}

public class SceneEffectEntity : PlotEntity
{
    public string? folderName;
    public string? effPath;
    public string? remark;
    public Vector3 originPos;
    public bool loop;
    /// <summary>
    /// A switch that starts on, with the angles in rotateValue; in PlotUIEffectEntity the switch is
    /// isRotate, starts off, and rotate holds the vector.
    /// </summary>
    public bool rotate = true;
    public Vector3 rotateValue = new(45f, 0f, 0f);
    public bool move;
    public Vector3 movePos;
    public bool showMask;
    public float scale = 1f;
}

public class PlotUIEffectEntity : PlotEntity
{
    public string? folderName;
    public string? name;
    public string? remark;
    public Vector3 pos;
    public bool isRotate;
    public Vector3 rotate;
    public bool isScale;
    public Vector3 scale = Vector3.one;
    public bool isSetOrder;
    public int sortingOrder;
}
