/*
 * Fills the play panel from saved values and leaves for gameplay when the player presses play.
 * Start reads the balance and level once, so the display does not follow later changes to the
 * store by itself. HomeLevelShow turns currentLevel into badge states through Badge and Locked, so
 * it must run after that field is set. A press plays the button's pulse, and the scene load is
 * that pulse's callback.
 */
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The home screen's play panel: the coin balance, three level badges around the stored
/// level, and the play button that enters the gameplay scene.</summary>
public sealed class UIHomePlayControll : Component
{
    public const int GameplaySceneIndex = 2;

    public Button? btnPlay;
    public GridLayoutGroup? contenHomeLevel;
    public int bottomPadding1 = 115;
    public int bottomPadding2 = -175;
    public Text? txtCurCoin;
    public HomeLevelControll? imgLevel1, imgLevel2, imgLevel3;
    public int currentLevel = 1;
    public int curMoney;

    protected override void Start()
    {
        curMoney = UtilGame.GetInt(UtilGame.MONEY_KEY, 100);
        if (txtCurCoin != null) txtCurCoin.text = curMoney.ToString(CultureInfo.InvariantCulture);
        currentLevel = UtilGame.GetInt(UtilGame.LEVEL_KEY, 1);
        btnPlay?.onClick.AddListener(OnClickBtnPlay);
        HomeLevelShow();
    }

    /// <summary>Lays out the preview: the current level highlighted, the levels before it open,
    /// the ones after it locked; the container's bottom padding follows.</summary>
    public void HomeLevelShow()
    {
        int level = currentLevel;
        if (level <= 1)
        {
            Badge(imgLevel1, level, current: true);
            Locked(imgLevel2);
            Locked(imgLevel3);
            SetBottomPadding(bottomPadding1);
        }
        else if (level == 2)
        {
            Badge(imgLevel1, level - 1, current: false);
            Badge(imgLevel2, level, current: true);
            Locked(imgLevel3);
            SetBottomPadding(bottomPadding1);
        }
        else
        {
            // From level 3 on, the three badges slide with the player: level 7 gives 5, 6 and 7,
            // with 7 outlined and none locked.
            Badge(imgLevel1, level - 2, current: false);
            Badge(imgLevel2, level - 1, current: false);
            Badge(imgLevel3, level, current: true);
            SetBottomPadding(bottomPadding2);
        }
        imgLevel1?.levelLock?.SetActive(false);
    }

    public void OnClickBtnPlay()
    {
        // The load hangs on the pulse, which needs the button's transform, so with no button
        // neither the sound nor the scene change happens.
        if (btnPlay == null) return;
        ButtonPulse.Play(btnPlay.Transform, () => SceneManager.LoadScene(GameplaySceneIndex));
        SoundManager.Instance?.PlaySound_ClickButton();
    }

    static void Badge(HomeLevelControll? badge, int number, bool current)
    {
        if (badge == null) return;
        if (badge.txtHomeLevel != null) badge.txtHomeLevel.text = number.ToString(CultureInfo.InvariantCulture);
        badge.levelOutLine?.SetActive(current);
        badge.levelLock?.SetActive(false);
    }

    /// <summary>
    /// Leaves the number text alone, so a locked badge keeps whatever text it already had.
    /// </summary>
    static void Locked(HomeLevelControll? badge)
    {
        if (badge == null) return;
        badge.levelOutLine?.SetActive(false);
        badge.levelLock?.SetActive(true);
    }

    /// <summary>
    /// Assigns a whole new padding value that differs only in Bottom, so the other sides keep their
    /// settings.
    /// </summary>
    void SetBottomPadding(int bottom)
    {
        if (contenHomeLevel != null) contenHomeLevel.padding = contenHomeLevel.padding with { Bottom = bottom };
    }
}
