using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The gameplay loading bar: runs from 0 to 100 % in <see cref="duration"/> seconds, then
/// asks the level manager for the current level. Disabled midway, it stops and asks for nothing.</summary>
public sealed class UiSlideLoadingToGame : Component
{
    public Text? txt_Load;
    public Image? imageSlider;
    public float currentValue;
    public float endValue = 100;
    public float duration = 3;
    public Tweener? loadingTween;

    protected override void OnEnable()
    {
        currentValue = 0;
        if (imageSlider != null) imageSlider.fillAmount = 0;
    }

    public void Loading()
    {
        loadingTween?.Kill();
        loadingTween = Tween.To(() => currentValue, v => currentValue = v, endValue, duration)
            .SetEase(Ease.InOutQuad)
            .OnUpdate(ShowProgress)
            .OnComplete(() => LevelManager.Instance?.CreatCurLevelNew());
    }

    void ShowProgress()
    {
        // Math.Round sends a half to the even neighbour.
        if (txt_Load != null)
            txt_Load.text = "Loading..." + Math.Round(currentValue).ToString(CultureInfo.InvariantCulture) + "%";
        if (imageSlider != null) imageSlider.fillAmount = currentValue / 100f;
    }

    protected override void OnDisable() => loadingTween?.Kill();
}
