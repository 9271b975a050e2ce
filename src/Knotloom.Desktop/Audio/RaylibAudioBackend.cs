using Raylib_cs;
using Knotloom.Engine;

namespace Knotloom.Desktop.Audio;

/// <summary>Plays the engine's audio sources on raylib's device. Each clip becomes one raylib sound
/// (made once from its samples); a source's clip plays through its own alias of that sound, looping
/// clips stream so the loop has no gap, and one-shots take a free alias from a small pool so they
/// layer. <see cref="Update"/> runs once a frame: it feeds the streams and follows volume changes.</summary>
sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int StreamFrames = 4096;
    const int OneShotVoices = 4;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Sound;         // an alias, for clips that do not loop
        public AudioStream Stream;  // for looping clips
        public bool Streaming;
        public int Cursor;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, List<Sound>> _oneShots = new(ReferenceEqualityComparer.Instance);
    /// <summary>Per clip, the voice to take over next when all of its voices are busy.</summary>
    readonly Dictionary<AudioClip, int> _nextSteal = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> _ended = new();
    readonly float[] _chunk = new float[StreamFrames];

    /// <summary>Opens the device; null when there is none (the game then runs silently).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // A machine without a sound card is common enough (servers, containers): one line says so.
        RaylibLog.WithFailuresAsInfo(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warn("No audio device: playing silently.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioBackend();
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        _sounds[clip] = s;
        return s;
    }

    static float VolumeOf(AudioSource s) => s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f);

    public void Play(AudioSource source)
    {
        Stop(source);
        var clip = source.Clip;
        if (clip == null || clip.Samples.Length == 0) return;
        var v = new Voice { Clip = clip };
        if (source.Loop)
        {
            v.Streaming = true;
            v.Stream = Raylib.LoadAudioStream((uint)Math.Max(1, clip.SampleRate), 32, 1);
            Raylib.SetAudioStreamVolume(v.Stream, VolumeOf(source));
            // Prime both halves of the stream's buffer before it starts.
            Feed(v);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
            Raylib.SetSoundVolume(v.Sound, VolumeOf(source));
            Raylib.PlaySound(v.Sound);
        }
        _voices[source] = v;
    }

    void Feed(Voice v)
    {
        var samples = v.Clip.Samples;
        for (int i = 0; i < StreamFrames; i++)
        {
            _chunk[i] = samples[v.Cursor];
            if (++v.Cursor >= samples.Length) v.Cursor = 0;
        }
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Streaming) Raylib.PauseAudioStream(v.Stream); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Streaming) Raylib.ResumeAudioStream(v.Stream); else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.Streaming)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (source.Mute || clip.Samples.Length == 0) return;
        if (!_oneShots.TryGetValue(clip, out var pool)) _oneShots[clip] = pool = new List<Sound>();
        Sound voice = default;
        bool found = false;
        foreach (var s in pool)
            if (!Raylib.IsSoundPlaying(s)) { voice = s; found = true; break; }
        if (!found)
        {
            if (pool.Count < OneShotVoices) { voice = Raylib.LoadSoundAlias(SoundOf(clip)); pool.Add(voice); }
            else
            {
                // All busy: restart one rather than drop the sound, taking the voices over in turn so
                // a quick burst of one sound does not keep cutting the same voice short.
                _nextSteal.TryGetValue(clip, out int next);
                voice = pool[next % pool.Count];
                _nextSteal[clip] = (next + 1) % pool.Count;
            }
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(source.Volume * volumeScale, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return false;
        return v.Streaming || v.Paused || Raylib.IsSoundPlaying(v.Sound);
    }

    /// <summary>Feeds looping streams, follows volume and mute changes, and frees finished voices.</summary>
    public void Update()
    {
        _ended.Clear();
        foreach (var (source, v) in _voices)
        {
            if (source.IsDestroyed) { _ended.Add(source); continue; }
            float vol = VolumeOf(source);
            if (v.Streaming)
            {
                Raylib.SetAudioStreamVolume(v.Stream, vol);
                if (!v.Paused)
                    while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else
            {
                Raylib.SetSoundVolume(v.Sound, vol);
                if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) _ended.Add(source);
            }
        }
        foreach (var s in _ended)
            if (_voices.Remove(s, out var v)) Release(v);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var pool in _oneShots.Values)
            foreach (var s in pool) Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        _nextSteal.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
