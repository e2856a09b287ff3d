using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>Shows <see cref="target"/> once, <see cref="delay"/> seconds of game time after each enable or reset. Main thread.</summary>
public sealed class UIDelayPlayer : Behaviour
{
    public float delay;
    public Transform? target;
    [NonSerialized] private int _playCount = 1;
    [NonSerialized] private float _timeCount;
    /// <summary>A request to start again on the next frame.</summary>
    public bool reset;

    protected override void OnEnable() => ResetAndStart();

    /// <summary>Hides the target and starts the wait again.</summary>
    public void ResetAndStart()
    {
        if (target is null || !target) return;
        _playCount = 1;
        _timeCount = 0f;
        target.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (reset)
        {
            reset = false;
            ResetAndStart();
        }
        if (target is null || !target || target.gameObject.activeSelf || _playCount <= 0) return;
        _timeCount += Time.deltaTime;
        if (_timeCount <= delay) return;
        target.gameObject.SetActive(true);
        _playCount--;
        _timeCount = 0f;
    }
}
