/*
 * Wires the popup's two buttons and the escape action for only as long as the component is
 * enabled: OnEnable adds them and OnDisable removes the same handlers, so reopening does not
 * double a click. Scaling happens once, in Start.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The attention popup: an exit button that closes its panel and a play button that starts
/// the gameplay scene. On screens narrower than 9:16 it shrinks itself to fit.</summary>
public sealed class PopupManager : Component
{
    public const int GameplaySceneIndex = 2;

    public Button? btnExit, btnPlay;
    public SceneObject? panelAttention;
    public float sizeRealityWidth = 1f, sizeRealityHeight = 1f;
    public float sizeReality = 1f;
    public float sizeTarget = 0.5625f;
    public float percentage = 1f;

    protected override void Start()
    {
        // Floats keep the fraction in w / h; integer division would give 0 on any portrait screen.
        float w = Screen.Width, h = Screen.Height;
        sizeRealityWidth = w;
        sizeRealityHeight = h;
        sizeReality = w / h;
        percentage = w / h / sizeTarget;
        // A 1080 by 2400 screen gives 0.45, and 0.45 / 0.5625 scales the popup to 0.8; at 0.5625
        // or wider the scale is untouched.
        if (sizeTarget > w / h) Transform.LocalScale = new Vector3(percentage);
    }

    protected override void OnEnable()
    {
        btnExit?.onClick.AddListener(OnClickBtnExit);
        btnPlay?.onClick.AddListener(OnClickBtnPlay);
        // Hiding panelAttention need not disable this component, so the condition reports whether
        // the panel still shows; with none assigned it is true.
        EscapeRouter.Open(this, OnClickBtnExit, () => panelAttention == null || panelAttention.ActiveInHierarchy);
    }

    protected override void OnDisable()
    {
        btnExit?.onClick.RemoveListener(OnClickBtnExit);
        btnPlay?.onClick.RemoveListener(OnClickBtnPlay);
        EscapeRouter.Close(this);
    }

    public void OnClickBtnExit()
    {
        SoundManager.Instance?.PlaySound_ClickButton();
        // With no button to pulse, the panel closes at once.
        if (btnExit == null) { panelAttention?.SetActive(false); return; }
        ButtonPulse.Play(btnExit.Transform, () => panelAttention?.SetActive(false));
    }

    public void OnClickBtnPlay()
    {
        if (btnPlay != null) ButtonPulse.Play(btnPlay.Transform, () => SceneManager.LoadScene(GameplaySceneIndex));
        else SceneManager.LoadScene(GameplaySceneIndex);
        SoundManager.Instance?.PlaySound_ClickButton();
    }
}
