/*
 * Decodes the app's music file and checks that it can repeat without an audible seam: size,
 * channels and length first, then the step and the loudness across the loop point. The decoded
 * samples are interleaved, left and right in turn, and the index arithmetic relies on that.
 */
using NVorbis;
using Xunit;

namespace Engine.Tests.Audio;

public class MusicAssetTests
{
    [Fact]
    public void App_music_is_a_small_stereo_loop_of_half_a_minute_to_a_minute_without_a_seam()
    {
        var file = new FileInfo(AudioFixtures.AppMusic);
        Assert.True(file.Exists, file.FullName);
        Assert.InRange(file.Length, 1, 600 * 1024);

        using var reader = new VorbisReader(file.FullName);
        Assert.Equal(2, reader.Channels);
        Assert.InRange(reader.TotalTime.TotalSeconds, 30, 60);

        var samples = new List<float>((int)reader.TotalSamples * 2);
        var buffer = new float[8192];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, n));

        // Across the loop point (last frame → first frame) the signal moves no more than it does
        // elsewhere, and the loudness on both sides matches.
        float maxStep = 0;
        // Two places back is the same channel's previous sample; one place back would compare left
        // with right.
        for (int i = 2; i < samples.Count; i++) maxStep = Math.Max(maxStep, Math.Abs(samples[i] - samples[i - 2]));
        for (int c = 0; c < 2; c++)
            Assert.True(Math.Abs(samples[c] - samples[samples.Count - 2 + c]) <= maxStep, $"seam jump on channel {c}");

        // A quarter of a second in both channels: at 44100 Hz, 11025 frames or 22050 values.
        int window = reader.SampleRate / 4 * 2;
        double head = Rms(samples, 0, window), tail = Rms(samples, samples.Count - window, window);
        Assert.True(head > 0.01 && tail > 0.01, "the loop is silent at its ends");
        Assert.InRange(head / tail, 0.67, 1.5);
    }

    /// <summary>
    /// The root of the mean square over count values, summed in double to limit rounding.
    /// </summary>
    static double Rms(List<float> s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }
}
