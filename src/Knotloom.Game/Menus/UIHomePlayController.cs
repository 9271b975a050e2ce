using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>The home screen's play panel: the coin balance, three level badges around the stored
/// level, and the play button that enters the gameplay scene.</summary>
public sealed class UIHomePlayController : Component
{
    public const int GameplaySceneIndex = 2;

    public Button? PlayButton;
    public GridLayoutGroup? HomeLevelContent;
    public int BottomPadding1 = 115;
    public int BottomPadding2 = -175;
    public Text? CurrentCoinText;
    public HomeLevelController? Level1Image, Level2Image, Level3Image;
    public int CurrentLevel = 1;
    public int CurrentMoney;

    protected override void Start()
    {
        CurrentMoney = UtilGame.GetInt(UtilGame.MoneyKey, 100);
        if (CurrentCoinText != null) CurrentCoinText.Value = CurrentMoney.ToString(CultureInfo.InvariantCulture);
        CurrentLevel = UtilGame.GetInt(UtilGame.LevelKey, 1);
        PlayButton?.OnClick.AddListener(OnPlayButtonClick);
        HomeLevelShow();
        ShowPlayable(LevelBuilder.HasPlayableLevel());
    }

    /// <summary>Shown instead of the play button when no level file can be played.</summary>
    public SceneObject? NoLevels;
    public Text? NoLevelsText;

    /// <summary>Play when there is a level to play; otherwise the reason, naming the folder, in its place.</summary>
    public void ShowPlayable(bool playable)
    {
        PlayButton?.SceneObject.SetActive(playable);
        NoLevels?.SetActive(!playable);
        if (playable || NoLevelsText == null) return;
        NoLevelsText.Value = $"The level files are missing or cannot be read, so there is nothing to play. Folder: {LevelBuilder.Directory}";
        Log.Error($"Home: no playable level file in {LevelBuilder.Directory}.");
    }

    /// <summary>Lays out the preview: the current level highlighted, the levels before it open,
    /// the ones after it locked; the container's bottom padding follows.</summary>
    public void HomeLevelShow()
    {
        int level = CurrentLevel;
        if (level <= 1)
        {
            Badge(Level1Image, level, current: true);
            Locked(Level2Image);
            Locked(Level3Image);
            SetBottomPadding(BottomPadding1);
        }
        else if (level == 2)
        {
            Badge(Level1Image, level - 1, current: false);
            Badge(Level2Image, level, current: true);
            Locked(Level3Image);
            SetBottomPadding(BottomPadding1);
        }
        else
        {
            Badge(Level1Image, level - 2, current: false);
            Badge(Level2Image, level - 1, current: false);
            Badge(Level3Image, level, current: true);
            SetBottomPadding(BottomPadding2);
        }
        Level1Image?.LevelLock?.SetActive(false);
    }

    public void OnPlayButtonClick()
    {
        if (PlayButton == null) return;
        ButtonPulse.Play(PlayButton.Transform, () => SceneManager.LoadScene(GameplaySceneIndex));
        SoundManager.Instance?.PlaySoundClickButton();
    }

    static void Badge(HomeLevelController? badge, int number, bool current)
    {
        if (badge == null) return;
        if (badge.HomeLevelText != null) badge.HomeLevelText.Value = number.ToString(CultureInfo.InvariantCulture);
        badge.LevelOutLine?.SetActive(current);
        badge.LevelLock?.SetActive(false);
    }

    static void Locked(HomeLevelController? badge)
    {
        if (badge == null) return;
        badge.LevelOutLine?.SetActive(false);
        badge.LevelLock?.SetActive(true);
    }

    void SetBottomPadding(int bottom)
    {
        if (HomeLevelContent != null) HomeLevelContent.Padding = HomeLevelContent.Padding with { Bottom = bottom };
    }
}
