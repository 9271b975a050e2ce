using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>What the settings and pause panels share: the music, sound and vibration switches
/// with their off marks, the exit button, and the shrinking of the button group on screens
/// narrower than 9:16. Each press clicks at once and acts when its pulse is over; presses are not
/// held back, so two quick presses flip a switch twice.</summary>
public abstract class SwitchPanel : Component
{
    public SceneObject? musicOff, soundOff, vibrationOff;
    public SceneObject? groupButtonSetting;
    public Button? btnMusic, btnSound, btnVibration, btnExit;
    public bool currentMusic = true, currentSound = true, currentVibration = true;
    public float sizeReality = 1f, sizeRealityWidth = 1f, sizeRealityHeight = 1f;
    public float sizeTarget = 0.5625f;
    public float percentage = 1f;

    protected override void Start()
    {
        sizeRealityWidth = Screen.Width;
        sizeRealityHeight = Screen.Height;
        sizeReality = sizeRealityWidth / sizeRealityHeight;
        percentage = sizeReality / sizeTarget;
        if (sizeTarget > sizeReality && groupButtonSetting != null)
            groupButtonSetting.Transform.LocalScale = new Vector3(percentage);

        currentMusic = UtilGame.GetBool(UtilGame.MUSIC_KEY, true);
        currentSound = UtilGame.GetBool(UtilGame.SOUND_KEY, true);
        currentVibration = UtilGame.GetBool(UtilGame.VIBRATION_KEY, true);
        musicOff?.SetActive(!currentMusic);
        soundOff?.SetActive(!currentSound);
        vibrationOff?.SetActive(!currentVibration);

        btnMusic?.onClick.AddListener(OnClickBtnMusic);
        btnSound?.onClick.AddListener(OnClickBtnSound);
        btnVibration?.onClick.AddListener(OnClickBtnVibration);
        btnExit?.onClick.AddListener(OnClickExit);
    }

    public void OnClickBtnMusic() => Press(btnMusic, () =>
    {
        currentMusic = !Flip(musicOff);
        SaveMusicSetting();
        currentMusic = UtilGame.GetBool(UtilGame.MUSIC_KEY, true);
        var bgm = SoundManager.Instance?.sound_BGM;
        if (bgm == null) return;
        if (currentMusic)
        {
            // Picks the track up where it was paused; a stopped player starts it from the top.
            bgm.UnPause();
            if (!bgm.IsPlaying) bgm.Play();
        }
        else bgm.Pause();
    });

    public void OnClickBtnSound() => Press(btnSound, () =>
    {
        currentSound = !Flip(soundOff);
        SaveSoundSetting();
    });

    public void OnClickBtnVibration() => Press(btnVibration, () =>
    {
        currentVibration = !Flip(vibrationOff);
        SaveVibrationSetting();
    });

    public void OnClickExit() => Press(btnExit, () => SceneObject.SetActive(false));

    public void SaveMusicSetting() => UtilGame.SetBool(UtilGame.MUSIC_KEY, currentMusic);
    public void SaveSoundSetting() => UtilGame.SetBool(UtilGame.SOUND_KEY, currentSound);
    public void SaveVibrationSetting() => UtilGame.SetBool(UtilGame.VIBRATION_KEY, currentVibration);

    /// <summary>The click sounds with the switch as it is at the press; the action waits for the pulse.</summary>
    protected static void Press(Button? button, Action action)
    {
        SoundManager.Instance?.PlaySound_ClickButton();
        if (button == null) { action(); return; }
        ButtonPulse.Play(button.Transform, action);
    }

    /// <summary>Flips a mark's visibility and returns whether it is now shown.</summary>
    static bool Flip(SceneObject? mark)
    {
        if (mark == null) return false;
        mark.SetActive(!mark.ActiveSelf);
        return mark.ActiveSelf;
    }
}
