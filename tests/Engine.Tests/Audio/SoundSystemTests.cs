/*
 * Drives the static SoundSystem against SDL's dummy and disk audio drivers and checks what it
 * reports and plays. SoundSystem is shared by the whole process, so the constructor and Dispose of
 * SoundSystemTests both reset it and put the dummy driver back around each test. A test normally
 * picks a driver, calls Init and PlayMusic, then pumps SoundSystem.Update through
 * AudioFixtures.RunFrames until a counter such as FramesFed reaches a target. Sound is consumed in
 * real time, so the waits are wall-clock limits and the assertions after them decide the result.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Services;
using TestSupport;
using Xunit;
using static SDL.SDL3;

namespace Engine.Tests.Audio;

static class AudioFixtures
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, and the callers are the
    /// properties below, so the fixtures are read from the source tree and need no copying to the
    /// output folder. The tree must still be where it was at build time when the tests run.
    /// </summary>
    static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>
    /// A 0.25 s stereo tone at 44.1 kHz: 11025 sample frames. Made with
    /// sox -n -r 44100 -c 2 -C 3 tone.ogg synth 0.25 sine 440 sine 660 fade q 0.02 0.25 0.02 vol 0.5
    /// </summary>
    public static string Tone => Path.Combine(Here(), "Fixtures", "tone.ogg");
    /// <summary>
    /// A frame is one left and one right sample, so 0.25 s * 44100 = 11025 frames hold 22050
    /// samples. FramesFed counts in frames, while the decoded arrays below count in samples.
    /// </summary>
    public const long ToneFrames = 11025;

    /// <summary>A text file with an .ogg name.</summary>
    public static string NotOgg => Path.Combine(Here(), "Fixtures", "not-ogg.ogg");

    public static string Missing => Path.Combine(Here(), "Fixtures", "missing.ogg");

    public static string AppMusic => Path.Combine(Here(), "..", "..", "..", "src", "Fluidsim", "assets", "music", "ambient.ogg");

    /// <summary>Calls the per-frame update for a while, as the frame loop does.</summary>
    public static void RunFrames(int milliseconds, Func<bool>? until = null)
    {
        // Running out of time is not an error here: the method just returns, so a caller that
        // passes a condition has to assert the outcome itself.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            SoundSystem.Update();
            // Tested after the update, so a condition that already holds still costs one Update
            // call.
            if (until != null && until()) return;
            Thread.Sleep(10);
        }
    }
}

/// <summary>The sound system on SDL's dummy driver, which consumes audio in real time like a device.</summary>
[Collection("GL")]
public class SoundSystemTests : IDisposable
{
    public SoundSystemTests()
    {
        // Reset comes before the driver choice because SDL reads the driver hint when audio is
        // initialised; a hint changed while a device is open would not move that device.
        SoundSystem.Reset();
        UseDriver("dummy");
    }

    // Override priority: the environment's SDL_AUDIODRIVER would win over a normal hint.
    static void UseDriver(string name) => SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, name, SDL.SDL_HintPriority.SDL_HINT_OVERRIDE);

    /// <summary>
    /// The queue's target length in frames at the clip's 44.1 kHz rate, for comparison with
    /// FramesFed.
    /// </summary>
    const long HalfSecond = (long)(SoundSystem.QueueSeconds * 44100);

    public void Dispose()
    {
        // Also runs when an assertion failed halfway, so a paused system, an open device or an odd
        // driver name does not leak into the next test.
        SoundSystem.Reset();
        UseDriver("dummy");
    }

    [Fact]
    public void Playing_feeds_the_device_as_it_consumes_and_pausing_stops_both()
    {
        SoundSystem.Init();
        Assert.True(SoundSystem.HasDevice);
        Assert.True(SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true));
        Assert.True(SoundSystem.IsPlaying);

        // The queue fills to about half a second as soon as the decoder delivers.
        AudioFixtures.RunFrames(2000, until: () => SoundSystem.FramesFed >= HalfSecond);
        long afterStart = SoundSystem.FramesFed;
        // The upper bound leaves 4410 frames, a tenth of a second, for what the device consumed
        // and Update refilled while the loop was still waiting.
        Assert.InRange(afterStart, HalfSecond, HalfSecond + 4410);
        Assert.True(SoundSystem.QueuedBytes > 0);

        // Playing, the device takes a tenth of a second of sound in about that much time; how long it
        // took is the time a paused device is given below to show that it takes nothing.
        var playing = Stopwatch.StartNew();
        AudioFixtures.RunFrames(5000, until: () => SoundSystem.FramesFed > afterStart + 44100 / 10);
        playing.Stop();
        long afterPlaying = SoundSystem.FramesFed;
        Assert.True(afterPlaying > afterStart + 44100 / 10, $"fed {afterPlaying - afterStart} frames in 5 s");

        SoundSystem.PauseAll();
        Assert.False(SoundSystem.IsPlaying);
        // The device thread has noticed the pause once the queue stops draining: the same for six
        // reads 10 ms apart, longer than the dummy device waits between two pulls.
        int queuedAtPause = SoundSystem.QueuedBytes, same = 0;
        // Update is not called in this loop, so nothing refills the queue and a changing
        // QueuedBytes can only mean that the device is still pulling. A change sets the count back
        // to zero, so the six equal reads must be consecutive.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Thread.Sleep(10);
            int now = SoundSystem.QueuedBytes;
            same = now == queuedAtPause ? same + 1 : 0;
            queuedAtPause = now;
            return same >= 6;
        }, 2000), "the queue kept draining after the pause");
        long fedAtPause = SoundSystem.FramesFed;
        // Updates go on during the pause, to show that they feed nothing. The wait is twice the
        // time in which the playing device took its tenth of a second, and at least 100 ms in case
        // that was very quick.
        AudioFixtures.RunFrames((int)Math.Max(100, 2 * playing.ElapsedMilliseconds));
        Assert.Equal(fedAtPause, SoundSystem.FramesFed);
        Assert.Equal(queuedAtPause, SoundSystem.QueuedBytes);

        SoundSystem.ResumeAll();
        Assert.True(SoundSystem.IsPlaying);
        AudioFixtures.RunFrames(300);
        Assert.True(SoundSystem.FramesFed > fedAtPause);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing_while_a_single_play_ends_after_every_frame()
    {
        SoundSystem.Init();
        SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true);
        // About 0.6 s played plus half a second queued is roughly 1.1 s fed, comfortably over the
        // 0.75 s (33075 frames) asked for below. The wrap count subtracts one frame because a wrap
        // is counted only once a frame beyond the clip's end is fed: 33075 frames give 2 wraps,
        // 33076 give 3.
        AudioFixtures.RunFrames(600); // more than twice the clip
        Assert.True(SoundSystem.IsPlaying);
        Assert.True(SoundSystem.FramesFed > 3 * AudioFixtures.ToneFrames);
        // One wrap per clip length fed.
        Assert.Equal((SoundSystem.FramesFed - 1) / AudioFixtures.ToneFrames, SoundSystem.LoopCount);

        // Starting a clip anew also restarts FramesFed and LoopCount, which is why the exact
        // values below hold after the looping run.
        SoundSystem.PlayMusic(AudioFixtures.Tone, loop: false);
        AudioFixtures.RunFrames(2000, until: () => SoundSystem.FramesFed >= AudioFixtures.ToneFrames);
        // A few more updates after the last frame was fed, so that a clip wrongly starting over
        // would push FramesFed past its length.
        AudioFixtures.RunFrames(50);
        Assert.Equal(AudioFixtures.ToneFrames, SoundSystem.FramesFed);
        Assert.Equal(0, SoundSystem.LoopCount);
        // Feeding ends before playing does: the queued tail still has to drain, and only then do
        // IsPlaying and MusicPath clear.
        AudioFixtures.RunFrames(3000, until: () => !SoundSystem.IsPlaying);
        Assert.False(SoundSystem.IsPlaying);
        Assert.Null(SoundSystem.MusicPath);
        Assert.Equal(0, SoundSystem.QueuedBytes);
    }

    [Fact]
    public void Device_plays_the_looping_clip_without_a_gap_at_the_set_gain()
    {
        // SDL's disk driver writes what the device plays to a file, in the stream's format (16-bit stereo).
        using var dir = new TempDir();
        string output = dir.File("played.raw");
        UseDriver("disk");
        // Both hints must be set before Init, since the driver opens its output file along with
        // the device.
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output);
        SoundSystem.Init();
        SoundSystem.MasterVolume = 0.8f;
        SoundSystem.MusicVolume = 0.625f; // together 0.5
        Assert.True(SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true));
        AudioFixtures.RunFrames(1000); // about four loops played
        // Closes the device, and with it the output file, before the file is read back.
        SoundSystem.Shutdown();

        short[] played = ReadShorts(output);
        short[] clip = DecodeTone();
        // The clip may itself begin with zero samples, so its first non-zero sample is matched
        // with the first one in the recording. The difference is where the clip's sample 0 lies in
        // the file.
        int firstSound = Array.FindIndex(clip, v => v != 0);
        int start = Array.FindIndex(played, v => v != 0) - firstSound; // silence before the music started
        Assert.True(start >= 0);
        // Two and a half clips, 55125 of 22050 samples each, so the comparison crosses two loop
        // seams. A gap or a lost sample at a seam would shift all that follows and show up as a
        // mismatch.
        int expectedLength = (int)(2.5 * clip.Length);
        Assert.True(played.Length - start >= expectedLength, $"only {played.Length - start} samples played");

        for (int k = 0; k < expectedLength; k++)
        {
            // The modulo restarts the expected clip at each seam: sample 22050 is compared with
            // clip sample 0. The 0.5 is the product of the two volumes set above.
            int want = (int)MathF.Round(clip[k % clip.Length] * 0.5f);
            int got = played[start + k];
            // Two steps of 16-bit range are allowed for rounding differences between this decode
            // and the played path.
            if (Math.Abs(got - want) > 2)
                Assert.Fail($"sample {k} (loop {k / clip.Length}, offset {k % clip.Length}): played {got}, expected {want}");
        }
    }

    static short[] ReadShorts(string path)
    {
        byte[] raw = File.ReadAllBytes(path);
        var samples = new short[raw.Length / 2];
        // BlockCopy counts in bytes, hence the factor 2. It reinterprets the bytes in the
        // machine's own byte order, and the halving above drops an odd last byte.
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    static short[] DecodeTone()
    {
        // Decodes the file separately from SoundSystem, so the expected samples do not depend on
        // the code under test.
        using var reader = new NVorbis.VorbisReader(AudioFixtures.Tone);
        var floats = new float[AudioFixtures.ToneFrames * 2];
        int n = reader.ReadSamples(floats, 0, floats.Length);
        Assert.Equal(floats.Length, n);
        // Clamped before the cast because a decoded peak slightly above 1.0 would otherwise not
        // fit in a short.
        return Array.ConvertAll(floats, f => (short)Math.Clamp(MathF.Round(f * 32767f), short.MinValue, short.MaxValue));
    }

    [Fact]
    public void Volumes_are_kept_clamped_and_applied_to_the_stream_across_clips_and_devices()
    {
        // Set before Init on purpose: the volumes have to survive until a stream exists. The gain
        // is then master * music * clip volume, 0.5 * 0.4 * 0.5 = 0.1, and the effects volume has
        // no part in it.
        SoundSystem.MasterVolume = 0.5f;
        SoundSystem.MusicVolume = 0.4f;
        SoundSystem.EffectsVolume = 0.3f;
        SoundSystem.Init();
        SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true, volume: 0.5f);
        Assert.Equal(0.1f, SoundSystem.StreamGain, 5);

        SoundSystem.MusicVolume = 0f; // silent, yet still playing
        Assert.Equal(0f, SoundSystem.StreamGain);
        Assert.True(SoundSystem.IsPlaying);

        SoundSystem.MusicVolume = 1f;
        SoundSystem.StopMusic();
        // A new device and a new clip must pick up the stored volumes. The earlier clip's own 0.5
        // must not carry over, so the gain is 0.5 * 1 = 0.5.
        SoundSystem.Shutdown();
        SoundSystem.Init();
        SoundSystem.PlayMusic(AudioFixtures.Tone);
        Assert.Equal(0.5f, SoundSystem.StreamGain, 5);
        Assert.Equal(0.3f, SoundSystem.EffectsVolume);

        // Out-of-range values go to the nearest end of 0 to 1, and NaN becomes 0.
        SoundSystem.MasterVolume = 7f;
        SoundSystem.MusicVolume = -1f;
        SoundSystem.EffectsVolume = float.NaN;
        Assert.Equal((1f, 0f, 0f), (SoundSystem.MasterVolume, SoundSystem.MusicVolume, SoundSystem.EffectsVolume));
    }

    public static TheoryData<string, bool> BadFiles => new()
    {
        { AudioFixtures.Missing, true }, { AudioFixtures.Missing, false },
        { AudioFixtures.NotOgg, true }, { AudioFixtures.NotOgg, false },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unplayable_file_logs_one_warning_and_leaves_the_music_stopped(string path, bool withDevice)
    {
        if (withDevice) SoundSystem.Init();
        // A good clip is started first, so the test also proves that a failed PlayMusic stops the
        // music that was playing instead of leaving it on.
        SoundSystem.PlayMusic(AudioFixtures.Tone);
        using var log = new LogCapture();

        Assert.False(SoundSystem.PlayMusic(path));

        Assert.Single(log.At(LogLevel.Warning, path));
        Assert.False(SoundSystem.IsPlaying);
        Assert.Null(SoundSystem.MusicPath);
        AudioFixtures.RunFrames(50);
        Assert.Equal(0, SoundSystem.QueuedBytes);
    }

    [Fact]
    public void Without_a_device_the_api_keeps_its_state_silently()
    {
        UseDriver("no-such-driver");
        using var log = new LogCapture();
        SoundSystem.Init();
        // The hint matters only while Init opens the device, so it can go back at once.
        UseDriver("dummy");
        Assert.False(SoundSystem.HasDevice);
        // A machine without sound is a normal condition, so Audio messages may be logged at Info
        // level only.
        Assert.DoesNotContain(log.Containing("Audio:"), l => l.Level != LogLevel.Info);

        Assert.True(SoundSystem.PlayMusic(AudioFixtures.Tone, loop: false));
        SoundSystem.MusicVolume = 0.25f;
        Assert.True(SoundSystem.IsPlaying);
        Assert.Equal(AudioFixtures.Tone, SoundSystem.MusicPath);
        SoundSystem.PauseAll();
        Assert.False(SoundSystem.IsPlaying);
        SoundSystem.ResumeAll();
        // Even a clip that does not loop stays playing across an update, because no device
        // consumes it.
        SoundSystem.Update();
        Assert.True(SoundSystem.IsPlaying);
        Assert.Equal(0.25f, SoundSystem.MusicVolume);
        Assert.Equal(0, SoundSystem.QueuedBytes);
        SoundSystem.StopMusic();
        Assert.False(SoundSystem.IsPlaying);
    }

    [Fact]
    public void Music_asked_for_before_the_device_opened_starts_when_it_opens()
    {
        SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true);
        SoundSystem.Init();
        Assert.True(SoundSystem.HasDevice);
        AudioFixtures.RunFrames(2000, until: () => SoundSystem.FramesFed >= HalfSecond);
        Assert.True(SoundSystem.IsPlaying);
        Assert.True(SoundSystem.QueuedBytes > 0);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        SoundSystem.Init();
        SoundSystem.PlayMusic(AudioFixtures.Tone, loop: true);
        // Decoding has to finish first, and the extra 100 ms lets one-time allocations settle
        // before the measurement.
        AudioFixtures.RunFrames(2000, until: () => SoundSystem.IsClipDecoded);
        AudioFixtures.RunFrames(100);

        long fedBefore = SoundSystem.FramesFed;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Update is called directly because RunFrames would allocate its own Stopwatch and spoil
        // the count. Forty rounds of 10 ms make the queue drain enough to need feeding, and the
        // counter covers this thread only.
        for (int i = 0; i < 40; i++)
        {
            SoundSystem.Update();
            Thread.Sleep(10);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(SoundSystem.FramesFed > fedBefore); // the frames did decode
        Assert.Equal(0, allocated);
    }
}
