using Morva.Audio;
using Morva.Engine;

namespace Morva.Host.Media;

/// <summary>Removes a voice message's object and clip once its playback has ended. Main thread.</summary>
internal sealed class AmrPlayback : Behaviour
{
    protected override void Update()
    {
        var source = GetComponent<AudioSource>();
        if (source is not null && source.isPlaying) return;
        if (source?.clip is { } clip) Destroy(clip);
        Destroy(gameObject);
    }
}
