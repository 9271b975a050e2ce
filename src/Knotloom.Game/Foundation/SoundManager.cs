using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>Owns the game's players and effect clips. Effects honour the sound switch at every
/// call; the music switch is applied once at bring-up, later by the settings and pause panels.
/// The players and clips are set by the scene data.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioSource SoundMusic = null!;
    public AudioSource SoundGame = null!;
    public AudioSource SoundWarning = null!;
    public AudioClip SoundFireWorks = null!;
    public AudioClip SoundClickButton = null!;
    public AudioClip SoundPickPin = null!;
    public AudioClip SoundWinStage = null!;
    public AudioClip SoundRecordRope = null!;
    public AudioClip SoundCoinCollect = null!;
    public AudioClip? SoundUnlock;
    public bool CurrentMusic = true;
    public bool CurrentSound = true;

    protected override void Start()
    {
        if (Instance != this) return;
        CurrentMusic = UtilGame.GetBool(UtilGame.MusicKey, true);
        // Off at bring-up means stopped, so turning it on later starts the track from its top.
        if (CurrentMusic) SoundMusic.Play();
        else SoundMusic.Stop();
    }

    public void PlaySoundClickButton() => PlayEffect(SoundClickButton);
    public void PlaySoundPickPin() => PlayEffect(SoundPickPin);
    public void PlaySoundRecordRope() => PlayEffect(SoundRecordRope);
    public void PlaySoundWinStage() => PlayEffect(SoundWinStage);
    public void PlaySoundFireWorks() => PlayEffect(SoundFireWorks);
    public void PlaySoundCoinCollect() => PlayEffect(SoundCoinCollect);
    public void PlaySoundUnlock()
    {
        if (SoundUnlock != null) PlayEffect(SoundUnlock);
    }

    // The switch is read at every call, so a change in the panels counts from the very next effect.
    void PlayEffect(AudioClip clip)
    {
        if (!UtilGame.GetBool(UtilGame.SoundKey, true)) return;
        SoundGame.PlayOneShot(clip, 1f);
    }
}
