/*
 * Paces a loading bar by random steps and waits, then requests the home scene. Start first decides
 * whether an app-open advert may be offered and resets the stored count on a new day. Only then
 * does it start the routine, which reads that decision at each step.
 */
using System.Collections;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

namespace Knotloom.Game.Menus;

/// <summary>The first loading screen: fills the bar in random steps (no real work behind it),
/// offers an app-open advert once the bar passes 75 % (never on the very first launch), then loads
/// the home scene.</summary>
public sealed class UILoadManager : Component
{
    public const int HomeSceneIndex = 1;

    public UISlider? Slider;
    public bool IsShowAdLoading;
    public int AppOpenCount;

    Routine? _loading;

    protected override void Start()
    {
        if (UtilGame.CheckFirstTimeOpenGame())
        {
            IsShowAdLoading = false;
            UtilGame.SetFirstTimeOpenGame(false);
        }
        else
        {
            // The day is stamped along with the reset, so the count starts from zero once per day
            // and is otherwise read back.
            if (UtilGame.NewDay())
            {
                AppOpenCount = 0;
                UtilGame.SetInt(UtilGame.AppOpenCount, 0);
                UtilGame.DayOnDaily = UtilGame.Now().ToString(UtilGame.DayFormat, CultureInfo.InvariantCulture);
            }
            else
            {
                AppOpenCount = UtilGame.GetInt(UtilGame.AppOpenCount, 0);
            }
            IsShowAdLoading = true;
        }

        if (Slider == null) return;
        StopRoutine(_loading);
        _loading = StartRoutine(LoadingIEFake(HomeSceneIndex));
    }

    IEnumerator LoadingIEFake(int nameScene)
    {
        // Start returns before starting the routine when no bar is set, so this is not null here.
        var slider = Slider!;
        slider.SetSliderStart();
        float progress = 0f;
        while (true)
        {
            float wait = Rand.Range(0.1f, 1.5f);
            progress += Rand.Range(0.05f, 0.15f);
            // At 0.70 a step of 0.10 gives 0.80 and asks for an advert; if none is available, the
            // next step asks again.
            if (progress >= 0.75f && IsShowAdLoading)
            {
                AppOpenCount = UtilGame.GetInt(UtilGame.AppOpenCount, 0);
                if (IAdsManager.Instance is IAppOpenAds appOpen && appOpen.IsAdAvailable)
                {
                    appOpen.ShowAdOpenIfAvailable();
                    // Passes the 0.9 exit limit, so the loop ends after this wait and offers no
                    // second advert.
                    progress = 0.99f;
                }
            }
            slider.SetSliderPercent(progress);
            yield return Wait.Seconds(wait);
            if (progress >= 0.9f) break;
        }
        Log.Debug($"LOADING: {progress.ToString(CultureInfo.InvariantCulture)}");
        slider.SetSliderEnd();
        SceneManager.LoadSceneAsync(nameScene);
        yield return null;
    }
}
