using Engine.Services;
using NVorbis;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>
/// The app's sound: one music clip (Ogg Vorbis, optionally looping) streamed to the default playback
/// device, master / music / effects volumes, and pause / resume of everything.
///
/// The host calls <see cref="Init"/> once after SDL is up, <see cref="Update"/> once per frame and
/// <see cref="Shutdown"/> at exit. Without an audio device (none present, SDL_AUDIODRIVER=dummy fails,
/// or SDL's audio cannot start) everything stays silent: calls still succeed and the state is kept.
/// Main thread only.
/// </summary>
public static unsafe class SoundSystem
{
    /// <summary>How much audio the device stream is kept ahead by; covers frame hitches of that length.</summary>
    internal const float QueueSeconds = 0.5f;

    static SDL_AudioStream* _stream;
    static bool _sdlAudioStarted;

    static MusicDecoder? _decoder;
    static int _playFrame, _bytesPerFrame, _targetQueuedBytes;
    static bool _allQueued;

    static bool _musicActive, _loop, _paused;
    static string? _musicPath;
    static float _master = 1f, _music = 1f, _effects = 1f, _clipVolume = 1f;

    /// <summary>Whether a playback device is open (false: running silent).</summary>
    public static bool HasDevice => _stream != null;

    /// <summary>The global volume over all sound, 0..1.</summary>
    public static float MasterVolume
    {
        get => _master;
        set { _master = Clamp01(value); ApplyGain(); }
    }

    /// <summary>The global music volume, 0..1 (0 silences the music; it keeps playing).</summary>
    public static float MusicVolume
    {
        get => _music;
        set { _music = Clamp01(value); ApplyGain(); }
    }

    /// <summary>The global sound-effects volume, 0..1. Kept for effects; the app plays none at present.</summary>
    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = Clamp01(value);
    }

    /// <summary>The volume of the current clip itself, 0..1 (given to <see cref="PlayMusic"/>).</summary>
    public static float ClipVolume => _clipVolume;

    /// <summary>The clip set by the last successful <see cref="PlayMusic"/>, until it is stopped or ends.</summary>
    public static string? MusicPath => _musicPath;

    public static bool IsLooping => _loop;

    /// <summary>Whether all sound is paused by <see cref="PauseAll"/>.</summary>
    public static bool IsPaused => _paused;

    /// <summary>Music is playing: a clip is set, has not ended, and sound is not paused.</summary>
    public static bool IsPlaying => _musicActive && !_paused;

    /// <summary>Sample frames of the current clip handed to the device since it started (grows across loops).</summary>
    public static long FramesFed { get; private set; }

    /// <summary>How many times the current clip has wrapped around to its start.</summary>
    public static int LoopCount { get; private set; }

    /// <summary>Bytes waiting in the stream for the device (0 without a device).</summary>
    public static int QueuedBytes => _stream == null ? 0 : Math.Max(0, SDL_GetAudioStreamQueued(_stream));

    /// <summary>The gain set on the device stream (master × music × clip volume); NaN without a device.</summary>
    internal static float StreamGain => _stream == null ? float.NaN : SDL_GetAudioStreamGain(_stream);

    /// <summary>Whether the current clip is wholly decoded (false without a clip or a device).</summary>
    internal static bool IsClipDecoded => _decoder is { IsDone: true };

    /// <summary>Starts SDL's audio and opens the default playback device. Failure is not an error: sound stays silent.</summary>
    public static void Init()
    {
        if (_stream != null) return;
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Info($"Audio: no audio available ({SDL_GetError()}); running silent.");
                return;
            }
            _sdlAudioStarted = true;
            var spec = new SDL_AudioSpec { format = SDL_AUDIO_S16, channels = 2, freq = 44100 };
            _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
            if (_stream == null)
            {
                Log.Info($"Audio: no playback device ({SDL_GetError()}); running silent.");
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                _sdlAudioStarted = false;
                return;
            }
            Log.Info($"Audio: playing through the \"{SDL_GetCurrentAudioDriver()}\" driver.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Audio: SDL is not available ({e.Message}); running silent.");
            _stream = null;
            return;
        }

        ApplyGain();
        if (!_paused) SDL_ResumeAudioStreamDevice(_stream);
        // A clip asked for before the device existed starts now.
        if (_musicActive && _musicPath != null)
        {
            var decoder = OpenClip(_musicPath);
            if (decoder == null) ClearMusic();
            else StartClip(decoder); // clears the music itself if the device refuses the format
        }
    }

    /// <summary>Stops the music, closes the device and SDL's audio. Volumes are kept.</summary>
    public static void Shutdown()
    {
        StopMusic();
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        if (_sdlAudioStarted)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            _sdlAudioStarted = false;
        }
    }

    /// <summary>Per frame: keeps the device's queue topped up with the clip. Allocates nothing.</summary>
    public static void Update()
    {
        if (_stream == null || !_musicActive || _paused) return;
        if (!_allQueued) Feed();
        else if (SDL_GetAudioStreamQueued(_stream) <= 0) ClearMusic(); // a clip that does not loop has ended
    }

    /// <summary>
    /// Plays an Ogg Vorbis file as the music, replacing the current one, at the given clip volume.
    /// Music survives scene loads. A missing or unplayable file logs a warning and returns false.
    /// </summary>
    public static bool PlayMusic(string path, bool loop = true, float volume = 1f)
    {
        StopMusic();
        var decoder = OpenClip(path);
        if (decoder == null) return false;

        _musicPath = path;
        _loop = loop;
        _clipVolume = Clamp01(volume);
        _musicActive = true;
        if (_stream == null)
        {
            // No device: the clip was only checked. Its state is kept and it starts if a device opens.
            decoder.Stop();
            return true;
        }
        ApplyGain();
        return StartClip(decoder);
    }

    /// <summary>Stops the music and drops what is queued.</summary>
    public static void StopMusic()
    {
        if (_stream != null) SDL_ClearAudioStream(_stream);
        ClearMusic();
    }

    /// <summary>Pauses all sound; the music resumes where it was on <see cref="ResumeAll"/>.</summary>
    public static void PauseAll()
    {
        _paused = true;
        if (_stream != null) SDL_PauseAudioStreamDevice(_stream);
    }

    public static void ResumeAll()
    {
        _paused = false;
        if (_stream == null) return;
        SDL_ResumeAudioStreamDevice(_stream);
        Update();
    }

    /// <summary>Back to the state of a fresh process: no device, no music, volumes 1, not paused.</summary>
    internal static void Reset()
    {
        Shutdown();
        _paused = false;
        _master = _music = _effects = _clipVolume = 1f;
    }

    static MusicDecoder? OpenClip(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Audio: music file not found: {path}");
            return null;
        }
        var decoder = MusicDecoder.Open(path, out string? error);
        if (decoder == null) Log.Warning($"Audio: cannot play music {path}: {error}");
        return decoder;
    }

    static bool StartClip(MusicDecoder decoder)
    {
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_S16, channels = decoder.Channels, freq = decoder.SampleRate };
        if (!SDL_SetAudioStreamFormat(_stream, &spec, null))
        {
            Log.Warning($"Audio: cannot play music {_musicPath}: {SDL_GetError()}");
            decoder.Stop();
            ClearMusic();
            return false;
        }
        _decoder = decoder;
        _playFrame = 0;
        _allQueued = false;
        FramesFed = 0;
        LoopCount = 0;
        _bytesPerFrame = decoder.Channels * sizeof(short);
        _targetQueuedBytes = (int)(QueueSeconds * decoder.SampleRate) * _bytesPerFrame;
        decoder.Start();
        Feed();
        return true;
    }

    /// <summary>Copies decoded frames into the stream until it holds <see cref="QueueSeconds"/> of audio.</summary>
    static void Feed()
    {
        var d = _decoder;
        if (_stream == null || d == null || _allQueued || _paused || !_musicActive) return;
        int queued = SDL_GetAudioStreamQueued(_stream);
        while (queued < _targetQueuedBytes)
        {
            bool done = d.IsDone; // read before the count: once done, the count is final
            int available = d.DecodedFrames - _playFrame;
            if (available <= 0)
            {
                if (!done) return; // the decoder is still ahead of us; wait for the next frame
                if (d.Error != null)
                {
                    Log.Warning($"Audio: music {_musicPath} stopped: {d.Error}");
                    StopMusic();
                    return;
                }
                if (_loop && _playFrame > 0)
                {
                    _playFrame = 0;
                    LoopCount++;
                    continue;
                }
                _allQueued = true;
                SDL_FlushAudioStream(_stream);
                return;
            }
            int wanted = (_targetQueuedBytes - queued + _bytesPerFrame - 1) / _bytesPerFrame;
            int frames = Math.Min(available, wanted);
            fixed (short* pcm = d.Pcm)
                SDL_PutAudioStreamData(_stream, (IntPtr)(pcm + (long)_playFrame * d.Channels), frames * _bytesPerFrame);
            _playFrame += frames;
            FramesFed += frames;
            queued += frames * _bytesPerFrame;
        }
    }

    static void ClearMusic()
    {
        _decoder?.Stop();
        _decoder = null;
        _musicActive = false;
        _musicPath = null;
        _allQueued = false;
    }

    static void ApplyGain()
    {
        if (_stream != null) SDL_SetAudioStreamGain(_stream, _master * _music * _clipVolume);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
