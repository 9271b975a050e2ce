namespace Knotloom.Engine;

/// <summary>Where sound goes. The desktop host sets a real device backend; tests and headless runs
/// keep the silent one, which records what was asked of it.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>False once a non-looping clip has run to its end.</summary>
    bool IsPlaying(AudioSource source);
}

public static class Audio
{
    public static IAudioBackend Backend
    {
        get => World.Current.AudioBackend;
        set => World.Current.AudioBackend = value;
    }

    /// <summary>The silent backend in use, if the current backend is one.</summary>
    public static SilentAudioBackend? Silent => Backend as SilentAudioBackend;
}

/// <summary>What a silent run played: each request in order, with the clip and the effective volume.</summary>
public readonly record struct AudioEvent(string Action, string Source, string? Clip, float Volume, double Time);

/// <summary>Plays nothing and records everything; a non-looping clip counts as playing for its length in real time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioSource, double> _endsAt = new(ReferenceEqualityComparer.Instance);
    public List<AudioEvent> Events { get; } = new();

    void Add(string action, AudioSource s, AudioClip? clip, float volume)
        => Events.Add(new AudioEvent(action, s.Name, clip?.Name, volume, Time.RealtimeSinceStartup));

    public void Play(AudioSource source)
    {
        Add("play", source, source.Clip, source.Mute ? 0 : source.Volume);
        _endsAt[source] = source.Loop || source.Clip == null ? double.PositiveInfinity : Time.RealtimeClock + source.Clip.Length;
    }

    public void Pause(AudioSource source) => Add("pause", source, source.Clip, source.Volume);
    public void Resume(AudioSource source) => Add("resume", source, source.Clip, source.Volume);

    public void Stop(AudioSource source)
    {
        if (_endsAt.Remove(source)) Add("stop", source, source.Clip, source.Volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
        => Add("oneshot", source, clip, source.Mute ? 0 : source.Volume * volumeScale);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && (source.Loop || Time.RealtimeClock < end);

    /// <summary>Names of the clips played (play or one-shot), in order.</summary>
    public List<string> Played() => Events.Where(e => e.Action is "play" or "oneshot" && e.Clip != null).Select(e => e.Clip!).ToList();

    public void Clear() { Events.Clear(); _endsAt.Clear(); }
}
