using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Decodes one Ogg Vorbis clip into 16-bit PCM in memory, on a worker thread, so that the frame loop
/// only copies samples and looping is a jump back to frame 0. The decoder allocates while it runs; once
/// the clip is decoded, playing it allocates nothing. The header is read on the caller's thread, so a
/// file that is not Vorbis is reported at once.
/// </summary>
internal sealed class MusicDecoder
{
    /// <summary>Longer clips are refused: the whole clip is kept in memory (5 min of 48 kHz stereo ≈ 55 MB).</summary>
    internal const double MaxSeconds = 300;

    const int ChunkFrames = 4096;

    readonly VorbisReader _reader;
    bool _started;
    volatile bool _cancel;
    volatile bool _done;
    int _decodedFrames;

    public int Channels { get; }
    public int SampleRate { get; }
    public int CapacityFrames { get; }

    /// <summary>Interleaved samples, allocated by <see cref="Start"/>; frames below <see cref="DecodedFrames"/> are final.</summary>
    public short[] Pcm { get; private set; } = [];

    /// <summary>Frames decoded so far; read <see cref="IsDone"/> first to know whether the count is final.</summary>
    public int DecodedFrames => Volatile.Read(ref _decodedFrames);

    public bool IsDone => _done;

    /// <summary>Why decoding stopped early, if it did.</summary>
    public string? Error { get; private set; }

    MusicDecoder(VorbisReader reader, int capacityFrames)
    {
        _reader = reader;
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        CapacityFrames = capacityFrames;
    }

    /// <summary>Opens the file and reads its header; null with <paramref name="error"/> set when it cannot be played.</summary>
    public static MusicDecoder? Open(string path, out string? error)
    {
        VorbisReader? reader = null;
        try
        {
            reader = new VorbisReader(path);
            long frames = reader.TotalSamples;
            if (reader.Channels < 1 || reader.SampleRate < 1 || frames <= 0)
                error = "the file holds no audio";
            else if (reader.Channels > 8)
                error = FormattableString.Invariant($"{reader.Channels} channels are more than the 8 supported");
            else if (frames > MaxSeconds * reader.SampleRate)
                error = FormattableString.Invariant($"clips longer than {MaxSeconds} s are not supported");
            else
            {
                error = null;
                return new MusicDecoder(reader, (int)frames);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or ArgumentException or NotSupportedException or InvalidOperationException
                                      or IndexOutOfRangeException)
        {
            error = e.Message;
        }
        reader?.Dispose();
        return null;
    }

    /// <summary>Starts decoding on a background thread.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        Pcm = new short[(long)CapacityFrames * Channels];
        var thread = new Thread(Run) { IsBackground = true, Name = "Music decoder" };
        thread.Start();
    }

    /// <summary>Stops decoding and closes the file (the worker closes it, if one runs).</summary>
    public void Stop()
    {
        if (_started) _cancel = true;
        else _reader.Dispose();
    }

    void Run()
    {
        try
        {
            var chunk = new float[ChunkFrames * Channels];
            int frames = 0;
            while (!_cancel && frames < CapacityFrames)
            {
                int want = Math.Min(ChunkFrames, CapacityFrames - frames) * Channels;
                int got = _reader.ReadSamples(chunk, 0, want);
                if (got <= 0) break;
                int offset = frames * Channels;
                for (int i = 0; i < got; i++)
                {
                    float v = chunk[i] * 32767f;
                    Pcm[offset + i] = v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)MathF.Round(v);
                }
                frames += got / Channels;
                Volatile.Write(ref _decodedFrames, frames);
            }
        }
        catch (Exception e)
        {
            // Anything thrown here would end the process; the main thread reports it instead.
            Error = e.Message;
        }
        finally
        {
            _reader.Dispose();
            _done = true;
        }
    }
}
