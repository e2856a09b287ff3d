using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The Android side's own per-frame work on a persistent object: the battery listener, which
/// reports on registration and then once a minute while registered.
/// </summary>
public sealed class AndroidSideRunner : Behaviour
{
    private const float PowerInterval = 60f;
    private static AndroidSideRunner? _instance;
    private static bool _powerOn;
    private float _nextPower = float.PositiveInfinity;

    internal static AndroidSideRunner Ensure()
    {
        if (_instance) return _instance!;
        _instance = GameObject.CreatePersistent<AndroidSideRunner>("AndroidSide");
        return _instance;
    }

    internal void StartPower()
    {
        _powerOn = true;
        NamedMessages.Post(AndroidSide.MessageTarget, "OnPower", DeviceUtils.PowerMessage());
        _nextPower = Time.unscaledTime + PowerInterval;
    }

    internal static void StopPower() => _powerOn = false;

    protected override void Update()
    {
        if (_powerOn && Time.unscaledTime >= _nextPower)
        {
            _nextPower = Time.unscaledTime + PowerInterval;
            NamedMessages.Post(AndroidSide.MessageTarget, "OnPower", DeviceUtils.PowerMessage());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
