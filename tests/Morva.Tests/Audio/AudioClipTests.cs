/*
 * Checks that AudioClip.SetData and GetData address whole sample frames, wrap at the end of the
 * clip and reject offsets outside it.
 */
using Morva.Audio;

namespace Morva.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Data_is_read_and_written_by_sample_frame_and_wraps_past_the_end()
    {
        var clip = AudioClip.Create("stereo", 3, 2, 8000, false);

        // Two stereo frames written at frame 2 of 3 put 1, 2 into frame 2 and wrap 3, 4 into frame
        // 0; frame 1 stays silent.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f, 4f }, 2));
        var all = new float[6];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new[] { 3f, 4f, 0f, 0f, 1f, 2f }, all);
        var wrapped = new float[4];
        Assert.True(clip.GetData(wrapped, 2));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, wrapped);
        Assert.Equal(1, clip.version);
    }

    /// <summary>
    /// Valid offsets for three frames are 0 to 2, so 3 is already outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_offset_outside_the_clip_is_refused_and_changes_nothing(int offset)
    {
        var clip = AudioClip.Create("mono", 3, 1, 8000, false);
        var buffer = new[] { 7f };

        Assert.False(clip.SetData(buffer, offset));
        Assert.False(clip.GetData(buffer, offset));
        Assert.Equal(7f, buffer[0]);
        Assert.Equal(0, clip.version);
    }
}
