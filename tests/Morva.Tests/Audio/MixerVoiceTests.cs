/*
 * Checks how MixerVoice adds resampled, scaled sound to an interleaved stereo buffer and carries
 * its position from one MixInto call to the next.
 */
using Morva.Audio;

namespace Morva.Tests.Audio;

public class MixerVoiceTests
{
    [Fact]
    public void A_mono_voice_is_resampled_scaled_and_added_to_both_sides_until_it_ends()
    {
        // Step 0.5 turns 4 samples into 8 frames: 0, 0.5, 1, 0.5, 0, -0.5, -1, -1, then halved by
        // the volume. The eighth repeats the last sample, and the two frames after the end keep
        // the buffer's 0.25.
        var voice = new MixerVoice(new[] { 0f, 1f, 0f, -1f }, 1, 0.5, loop: false) { Volume = 0.5f };
        var stereo = Enumerable.Repeat(0.25f, 20).ToArray();

        voice.MixInto(stereo);

        var left = stereo.Where((_, i) => i % 2 == 0).Select(s => s - 0.25f).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.5f, 0f, 0f }, left);
        Assert.Equal(stereo.Where((_, i) => i % 2 == 0), stereo.Where((_, i) => i % 2 == 1));
        Assert.True(voice.Ended);
    }

    [Fact]
    public void A_looping_stereo_voice_keeps_its_sides_and_wraps_across_calls()
    {
        var voice = new MixerVoice(new[] { 1f, -1f, 0f, 0f, 0.5f, -0.5f }, 2, 1.0, loop: true) { Volume = 1f };
        var first = new float[8];
        var second = new float[8];

        // Four frames from a loop of three end on frame 0, so the second call starts at frame 1.
        voice.MixInto(first);
        voice.MixInto(second);

        Assert.Equal(new[] { 1f, -1f, 0f, 0f, 0.5f, -0.5f, 1f, -1f }, first);
        Assert.Equal(new[] { 0f, 0f, 0.5f, -0.5f, 1f, -1f, 0f, 0f }, second);
        Assert.False(voice.Ended);
    }
}
