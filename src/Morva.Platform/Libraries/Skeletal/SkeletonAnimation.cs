using Morva.Engine;
using Morva.Render;

namespace Morva.Libraries.Skeletal;

/// <summary>One animation playing on a track: what was asked for, and the playback settings a caller may change.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, string animationName, bool loop)
    {
        this.trackIndex = trackIndex;
        this.animationName = animationName;
        this.loop = loop;
    }

    public int trackIndex { get; }

    public string animationName { get; }

    public bool loop { get; set; }

    public float timeScale { get; set; } = 1f;

    public float mixDuration { get; set; }
}

/// <summary>The tracks of one skeleton: each holds the animation last set on it. Main thread.</summary>
public sealed class AnimationState
{
    private readonly Dictionary<int, TrackEntry> _tracks = new();

    /// <summary>Sets the animation of a track, replacing what played there, and returns its entry.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "tracks are numbered from 0");
        ArgumentNullException.ThrowIfNull(animationName);
        var entry = new TrackEntry(trackIndex, animationName, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTracks() => _tracks.Clear();
}

/// <summary>
/// The skeletal-animation component. There is no skeletal runtime here: it records the animations set on
/// its tracks and shows <see cref="stillImage"/> (when set) as a sprite of <see cref="size"/> world units on
/// its object. Main thread.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>The picture shown in place of the animated skeleton.</summary>
    public Texture2D? stillImage;

    public Vector2 size = Vector2.one;

    [NonSerialized] private AnimationState? _state;

    /// <summary>The tracks; never null.</summary>
    public AnimationState AnimationState => _state ??= new AnimationState();

    protected override void Awake() => ShowStillImage();

    /// <summary>Puts <see cref="stillImage"/> on the object's sprite renderer (added when missing).</summary>
    public void ShowStillImage()
    {
        if (stillImage is null || !stillImage.IsAlive) return;
        var sprite = gameObject.GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        sprite.texture = stillImage;
        sprite.size = size;
    }
}
