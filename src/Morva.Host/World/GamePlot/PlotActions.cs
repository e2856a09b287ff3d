/*
 * Data for the timed steps of a cutscene. Each kind of step derives from PlotAction, which
 * supplies the active flag and the timing, and adds its own parameters with their starting values.
 * The classes hold no behaviour: whatever plays them reads the fields.
 */
using Morva.Engine;

namespace Morva.Host.World.GamePlot;

/// <summary>One timed step of a cutscene, from <see cref="startTime"/> for <see cref="duration"/> seconds.</summary>
public class PlotAction
{
    public bool active = true;
    public float startTime;
    /// <summary>
    /// A length, not an end time: startTime 2 with duration 1 covers seconds 2 to 3.
    /// </summary>
    public float duration = 1f;
}

/// <summary>A camera shake; the fields are a shake tween's parameters, which the scripts run themselves.</summary>
public class CameraShakeAction : PlotAction
{
    public Vector3 strength = Vector3.one;
    public int vibrato = 10;
    public float randomness = 90f;
}

public class CameraSizeAction : PlotAction
{
    public float size = 3.5f;
}

public class DialogueMsgAction : PlotAction
{
    public bool isHero;
    public int modelId;
    public string? content;
    public bool isRight = true;
    public string? sName = "";
}

public class MinGameAction : PlotAction
{
    public bool pause = true;
    public int gameId;
    public string? gameReward;
}

public class PlayAudioAction : PlotAction
{
    /// <summary>
    /// The numbers are explicit, so reordering the names does not alter values already stored as
    /// integers.
    /// </summary>
    public enum AudioType { Music = 0, Sound = 1 }

    public AudioType audioType = AudioType.Music;
    public string? audioPath;
}

public class PlotAnimationAction : PlotAction
{
    public string? clip;
    public int selectedIndex;
    public bool loop;
    public int loopTime;
    public bool isResume = true;
    public float stopTime;
}

public class PlotFollowEffectAction : PlotAction
{
    public string? folderName = "Default";
    public string? effPath;
    public bool loop;
}

public class PlotTalkAction : PlotAction
{
    public string? content;
    public float offsetY;
}

public class PlotTransformAction : PlotAction
{
    /// <summary>
    /// One class serves all six tween types, so every instance carries the fields of each; read
    /// tweenType before deciding which ones matter.
    /// </summary>
    public enum TweenType { NavMove = 0, PosMove = 1, Rotate3D = 2, Rotate2D = 3, Scale = 4, Mount = 5 }

    public TweenType tweenType = TweenType.NavMove;
    public Vector3 endValue;
    /// <summary>
    /// Shares the compass enum of PlotEntity, so renumbering that enum changes the facing here as
    /// well as on characters.
    /// </summary>
    public PlotEntity.Orientation orient = PlotEntity.Orientation.North;
    public float speed;
    public int mountId;
    public bool mountState;
    public bool isWalk;
}

public class ScreenMaskAction : PlotAction
{
    /// <summary>
    /// Both colours are the same near-black, 1/255 or about 0.004 per channel; only alpha differs,
    /// from 0 (clear) to 1 (opaque).
    /// </summary>
    public Color startColor = new(1f / 255, 1f / 255, 1f / 255, 0f);
    public Color endColor = new(1f / 255, 1f / 255, 1f / 255, 1f);
    public bool fade = true;
    public float fadeInTime;
    public float fadeOutTime;
    public float fadeTweenTime = 0.4f;
    public string? content;
    public int fontSize = 20;
    public float msgStartTime;
    public float msgEndTime;
}

public class ScreenPresureAction : PlotAction
{
    public int length = 80;
    public float tweenTime = 2f;
}
