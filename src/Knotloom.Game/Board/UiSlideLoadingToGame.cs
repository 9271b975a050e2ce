using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Board;

/// <summary>The gameplay loading bar: runs from 0 to 100 % in <see cref="Duration"/> seconds, then
/// asks the level manager for the current level. Disabled midway, it stops and asks for nothing.</summary>
public sealed class UiSlideLoadingToGame : Component
{
    public Text? LoadText;
    public Image? ImageSlider;
    public float CurrentValue;
    public float EndValue = 100;
    public float Duration = 3;
    public Tweener? LoadingTween;

    protected override void OnEnable()
    {
        CurrentValue = 0;
        if (ImageSlider != null) ImageSlider.FillAmount = 0;
    }

    public void Loading()
    {
        LoadingTween?.Kill();
        LoadingTween = Tween.To(() => CurrentValue, v => CurrentValue = v, EndValue, Duration)
            .SetEase(Ease.InOutQuad)
            .OnUpdate(ShowProgress)
            .OnComplete(() => LevelManager.Instance?.CreateCurrentLevel());
    }

    void ShowProgress()
    {
        // Math.Round sends a half to the even neighbour.
        if (LoadText != null)
            LoadText.Value = "Loading..." + Math.Round(CurrentValue).ToString(CultureInfo.InvariantCulture) + "%";
        if (ImageSlider != null) ImageSlider.FillAmount = CurrentValue / 100f;
    }

    protected override void OnDisable() => LoadingTween?.Kill();
}
