/*
 * Keeps a popup's buttons and its EscapeRouter entry live exactly while the component is enabled,
 * so Esc does the same as the exit button. The button fields must be assigned before it is
 * enabled, because OnEnable attaches to what they hold at that moment. Exit and play both wait for
 * the button's pulse before they act, or act at once when there is no button.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>The attention popup: an exit button that closes its panel and a play button that starts
/// the gameplay scene. On screens narrower than 9:16 it shrinks itself to fit.</summary>
public sealed class PopupManager : Component
{
    public const int GameplaySceneIndex = 2;

    public Button? ExitButton, PlayButton;
    public SceneObject? PanelAttention;
    public float ActualWidth = 1f, ActualHeight = 1f;
    public float ActualSize = 1f;
    public float SizeTarget = 0.5625f;
    public float Percentage = 1f;

    protected override void Start()
    {
        float w = Screen.Width, h = Screen.Height;
        ActualWidth = w;
        ActualHeight = h;
        ActualSize = w / h;
        // On a 1080 by 2400 screen the ratio is 0.45, and 0.45 / 0.5625 scales the popup to 0.8.
        Percentage = w / h / SizeTarget;
        if (SizeTarget > w / h) Transform.LocalScale = new Vector3(Percentage);
    }

    protected override void OnEnable()
    {
        ExitButton?.OnClick.AddListener(OnExitButtonClick);
        PlayButton?.OnClick.AddListener(OnPlayButtonClick);
        // The check matters when PanelAttention is a different object: once that is hidden, Esc
        // passes over this entry although the component is still enabled.
        EscapeRouter.Open(this, OnExitButtonClick, () => PanelAttention == null || PanelAttention.ActiveInHierarchy);
    }

    protected override void OnDisable()
    {
        ExitButton?.OnClick.RemoveListener(OnExitButtonClick);
        PlayButton?.OnClick.RemoveListener(OnPlayButtonClick);
        EscapeRouter.Close(this);
    }

    public void OnExitButtonClick()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        if (ExitButton == null) { PanelAttention?.SetActive(false); return; }
        ButtonPulse.Play(ExitButton.Transform, () => PanelAttention?.SetActive(false));
    }

    public void OnPlayButtonClick()
    {
        if (PlayButton != null) ButtonPulse.Play(PlayButton.Transform, () => SceneManager.LoadScene(GameplaySceneIndex));
        else SceneManager.LoadScene(GameplaySceneIndex);
        SoundManager.Instance?.PlaySoundClickButton();
    }
}
