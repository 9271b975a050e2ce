using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Owns the game's players and effect clips. Effects honour the sound switch at every
/// call; the music switch is applied once at bring-up, later by the settings and pause panels.
/// The players and clips are set by the scene data.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioSource sound_BGM = null!;
    public AudioSource sound_Game = null!;
    public AudioSource sound_Warning = null!;
    public AudioClip sound_FireWorks = null!;
    public AudioClip sound_ClickButton = null!;
    public AudioClip sound_PickPin = null!;
    public AudioClip sound_WinStage = null!;
    public AudioClip sound_RecordRope = null!;
    public AudioClip sound_CoinCollect = null!;
    public bool currentMusic = true;
    public bool currentSound = true;

    protected override void Start()
    {
        if (Instance != this) return;
        currentMusic = UtilGame.GetBool(UtilGame.MUSIC_KEY, true);
        // Off at bring-up means stopped, so turning it on later starts the track from its top.
        if (currentMusic) sound_BGM.Play();
        else sound_BGM.Stop();
    }

    public void PlaySound_ClickButton() => PlayEffect(sound_ClickButton);
    public void PlaySound_PickPin() => PlayEffect(sound_PickPin);
    public void PlaySound_RecordRope() => PlayEffect(sound_RecordRope);
    public void PlaySound_WinStage() => PlayEffect(sound_WinStage);
    public void PlaySound_FireWorks() => PlayEffect(sound_FireWorks);
    public void PlaySound_CoinCollect() => PlayEffect(sound_CoinCollect);

    // The switch is read at every call, so a change in the panels counts from the very next effect.
    void PlayEffect(AudioClip clip)
    {
        if (!UtilGame.GetBool(UtilGame.SOUND_KEY, true)) return;
        sound_Game.PlayOneShot(clip, 1f);
    }
}
