using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Screens;

/// <summary>A tool for taking pictures of the gameplay screen, shown only under the test switch:
/// one button hides the interface and shows it again, another swaps the board for a plain white
/// one and back. Presses of the first alternate between flipping the elements and restoring the
/// interface's opacity, so the elements come back on the third press.</summary>
public sealed class ShowHideUi : Component
{
    public bool IsShow = true;
    public bool IsShowBg = true;
    public CanvasGroup? CanvasGroup;
    public Button? ShowHideUiButton;
    public SceneObject? PauseButton, LevelText, RestartButton, InputField, InputFieldButton, RemoveAdsButton, Gift, HideUiText;
    public Button? ShowHideBgButton;
    /// <summary>The board's own renderer; found on the placed level when not set.</summary>
    public MeshRenderer? Plane;
    public Material PlaneWhite = new("Plain white board") { Color = Color.White, Glossiness = 0.1f };
    public Material? PlaneOldMaterial;

    protected override void Start()
    {
        if (RootManager.Instance is { IsTestLevel: true } && ShowHideUiButton != null) ShowHideUiButton.SceneObject.SetActive(true);
        ShowHideUiButton?.OnClick.AddListener(OnClickShowHideUi);
        ShowHideBgButton?.OnClick.AddListener(OnClickShowHideBg);
    }

    public void OnClickShowHideUi()
    {
        if (IsShow)
        {
            foreach (var o in new[] { PauseButton, LevelText, RestartButton, InputField, InputFieldButton, ShowHideBgButton?.SceneObject, Gift, HideUiText })
                Flip(o);
            // Without adverts that button is gone for good and stays gone.
            if (!GameUtils.IsRemoveAds) Flip(RemoveAdsButton);
            IsShow = false;
        }
        else
        {
            if (CanvasGroup != null) CanvasGroup.Alpha = 1;
            IsShow = true;
        }
    }

    public void OnClickShowHideBg()
    {
        var plane = Plane ?? LevelManager.Instance?.PlacedLevel?.GetComponentInChildren<BackgroundSkinController>()?.BackgroundMeshRenderer;
        if (plane == null) return;
        if (IsShowBg)
        {
            PlaneOldMaterial = plane.Material;
            plane.Material = PlaneWhite;
            IsShowBg = false;
        }
        else
        {
            plane.Material = PlaneOldMaterial;
            IsShowBg = true;
        }
    }

    static void Flip(SceneObject? o) => o?.SetActive(!o.ActiveSelf);
}
