/*
 * Checks WavReader mostly against WavFixture files: sample scaling, chunk skipping, short data,
 * refusal messages and mixing down with resampling.
 */
using Morva.Audio;

namespace Morva.Tests.Audio;

public class WavReaderTests
{
    [Fact]
    public void Samples_channels_and_rate_are_read_past_other_chunks()
    {
        // The 3-byte LIST chunk is followed by a pad byte, so the reader must skip 4 bytes to find
        // the data. Dividing by 32768 makes -32768 exactly -1.
        var bytes = WavFixture.Pcm16(2, 22050, new short[] { 16384, -16384, 32767, -32768 }, chunkBeforeData: new byte[] { 1, 2, 3 });

        var wav = WavReader.Read(bytes);

        Assert.Equal((2, 22050, 2), (wav.Channels, wav.SampleRate, wav.Frames));
        Assert.Equal(new[] { 0.5f, -0.5f, 32767f / 32768, -1f }, wav.Samples);
    }

    [Fact]
    public void A_data_size_larger_than_the_file_takes_the_whole_frames_that_are_there()
    {
        // Five shorts are 10 bytes and a stereo frame needs 4, so two frames count and the last 2
        // bytes are dropped.
        var bytes = WavFixture.Pcm16(2, 8000, new short[] { 1, 2, 3, 4, 5 }, declaredDataSize: 1000);

        Assert.Equal(2, WavReader.Read(bytes).Frames);
    }

    /// <summary>
    /// Cutting the last file to 36 bytes keeps the RIFF header (12) and the fmt chunk (24) and
    /// removes the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a RIFF WAVE file", new byte[44] },
        { "8-bit", WavFixture.Pcm16(1, 8000, new short[4], bits: 8) },
        { "no data chunk", WavFixture.Pcm16(1, 8000, new short[4])[..36] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_files_are_refused_with_the_reason(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Mono_mixes_the_channels_and_resampling_keeps_the_duration()
    {
        var wav = new WavData(new[] { 1f, 0f, 0f, 1f, 0.5f, 0.5f, 0f, 0f }, 2, 4);

        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0f }, WavReader.ToMono(wav, 4));
        Assert.Equal(8, WavReader.ToMono(wav, 8).Length);
        // Halving the rate takes frames 0 and 2; averaging pairs would give 0.25 for the second.
        Assert.Equal(new[] { 0.5f, 0.5f }, WavReader.ToMono(wav, 2));
    }
}
