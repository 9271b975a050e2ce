using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>What the settings and pause panels share: the music, sound and vibration switches
/// with their off marks, the exit button, and the shrinking of the button group on screens
/// narrower than 9:16. Each press clicks at once and acts when its pulse is over; presses are not
/// held back, so two quick presses flip a switch twice.</summary>
public abstract class SwitchPanel : Component
{
    public SceneObject? MusicOff, SoundOff, VibrationOff;
    public SceneObject? GroupButtonSetting;
    public Button? MusicButton, SoundButton, VibrationButton, ExitButton;
    public bool CurrentMusic = true, CurrentSound = true, CurrentVibration = true;
    public float ActualSize = 1f, ActualWidth = 1f, ActualHeight = 1f;
    public float SizeTarget = 0.5625f;
    public float Percentage = 1f;

    protected override void Start()
    {
        ActualWidth = Screen.Width;
        ActualHeight = Screen.Height;
        ActualSize = ActualWidth / ActualHeight;
        Percentage = ActualSize / SizeTarget;
        if (SizeTarget > ActualSize && GroupButtonSetting != null)
            GroupButtonSetting.Transform.LocalScale = new Vector3(Percentage);

        CurrentMusic = UtilGame.GetBool(UtilGame.MusicKey, true);
        CurrentSound = UtilGame.GetBool(UtilGame.SoundKey, true);
        CurrentVibration = UtilGame.GetBool(UtilGame.VibrationKey, true);
        MusicOff?.SetActive(!CurrentMusic);
        SoundOff?.SetActive(!CurrentSound);
        VibrationOff?.SetActive(!CurrentVibration);

        MusicButton?.OnClick.AddListener(OnMusicButtonClick);
        SoundButton?.OnClick.AddListener(OnSoundButtonClick);
        VibrationButton?.OnClick.AddListener(OnVibrationButtonClick);
        ExitButton?.OnClick.AddListener(OnClickExit);
    }

    public void OnMusicButtonClick() => Press(MusicButton, () =>
    {
        CurrentMusic = !Flip(MusicOff);
        SaveMusicSetting();
        CurrentMusic = UtilGame.GetBool(UtilGame.MusicKey, true);
        var bgm = SoundManager.Instance?.SoundMusic;
        if (bgm == null) return;
        if (CurrentMusic)
        {
            // Picks the track up where it was paused; a stopped player starts it from the top.
            bgm.UnPause();
            if (!bgm.IsPlaying) bgm.Play();
        }
        else bgm.Pause();
    });

    public void OnSoundButtonClick() => Press(SoundButton, () =>
    {
        CurrentSound = !Flip(SoundOff);
        SaveSoundSetting();
    });

    public void OnVibrationButtonClick() => Press(VibrationButton, () =>
    {
        CurrentVibration = !Flip(VibrationOff);
        SaveVibrationSetting();
    });

    public void OnClickExit() => Press(ExitButton, () => SceneObject.SetActive(false));

    public void SaveMusicSetting() => UtilGame.SetBool(UtilGame.MusicKey, CurrentMusic);
    public void SaveSoundSetting() => UtilGame.SetBool(UtilGame.SoundKey, CurrentSound);
    public void SaveVibrationSetting() => UtilGame.SetBool(UtilGame.VibrationKey, CurrentVibration);

    /// <summary>The click sounds with the switch as it is at the press; the action waits for the pulse.</summary>
    protected static void Press(Button? button, Action action)
    {
        SoundManager.Instance?.PlaySoundClickButton();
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
