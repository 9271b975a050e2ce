namespace Knotloom.Engine;

/// <summary>A player on an object: one clip that plays, pauses, stops and loops, plus any number of
/// one-shots layered over it. What is heard is the backend's business.</summary>
public sealed class AudioSource : Component
{
    bool _playing, _paused;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip plays (not paused); a clip that is not looping stops at its end.</summary>
    public bool IsPlaying => _playing && !_paused && Audio.Backend.IsPlaying(this);

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _paused = false;
        Audio.Backend.Play(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        Audio.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        Audio.Backend.Resume(this);
    }

    public void Stop()
    {
        _playing = _paused = false;
        Audio.Backend.Stop(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at Volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Audio.Backend.PlayOneShot(this, clip, volumeScale);
    }

    protected internal override void OnDisable()
    {
        // A disabled player falls silent, as a player expects when a screen goes away.
        if (_playing) Stop();
    }

    protected internal override void OnDestroy() => Audio.Backend.Stop(this);
}
