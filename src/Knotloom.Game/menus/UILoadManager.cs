/*
 * Runs the start-up wait and then switches to the home scene. Start settles whether an app-open
 * advert may be offered and starts LoadingIEFake, which reads that choice from isShowADLoading on
 * each pass. The routine moves the bar by chance, and the scene load begins only after its loop
 * has ended.
 */
using System.Collections;
using System.Globalization;
using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>The first loading screen: fills the bar in random steps (no real work behind it),
/// offers an app-open advert once the bar passes 75 % (never on the very first launch), then loads
/// the home scene.</summary>
public sealed class UILoadManager : Component
{
    public const int HomeSceneIndex = 1;

    public UISlider? uISlider;
    public bool isShowADLoading;
    public int countAOA;

    Routine? _loading;

    protected override void Start()
    {
        if (UtilGame.CheckFirstTimeOpenGame())
        {
            isShowADLoading = false;
            UtilGame.SetFirstTimeOpenGame(false);
        }
        else
        {
            if (UtilGame.NewDay())
            {
                countAOA = 0;
                UtilGame.SetInt(UtilGame.AOA_COUNT, 0);
                UtilGame.DayOnDaily = UtilGame.Now().ToString(UtilGame.DayFormat, CultureInfo.InvariantCulture);
            }
            else
            {
                countAOA = UtilGame.GetInt(UtilGame.AOA_COUNT, 0);
            }
            isShowADLoading = true;
        }

        // The routine relies on the bar being set, so without one it is not started and no scene
        // is loaded from here.
        if (uISlider == null) return;
        StopRoutine(_loading);
        _loading = StartRoutine(LoadingIEFake(HomeSceneIndex));
    }

    IEnumerator LoadingIEFake(int nameScene)
    {
        var slider = uISlider!;
        slider.SetSliderStart();
        float progress = 0f;
        while (true)
        {
            float wait = Rand.Range(0.1f, 1.5f);
            // Steps of 0.05 to 0.15 take roughly 6 to 18 passes to get from 0 to 0.9, each pass
            // lasting 0.1 to 1.5 seconds.
            progress += Rand.Range(0.05f, 0.15f);
            if (progress >= 0.75f && isShowADLoading)
            {
                countAOA = UtilGame.GetInt(UtilGame.AOA_COUNT, 0);
                if (IAdsManager.Instance is IAppOpenAds appOpen && appOpen.IsAdAvailable)
                {
                    appOpen.Show_Ad_Open_If_Available();
                    // Jumping past 0.9 makes this the last pass, so the advert is requested at
                    // most once per run; while none is available, progress is kept and the next
                    // pass asks again.
                    progress = 0.99f;
                }
            }
            slider.SetSliderPencent(progress);
            string shown = progress.ToString(CultureInfo.InvariantCulture);
            Log.Error("LOADING 01: " + shown + "--------" + shown);
            yield return Wait.Seconds(wait);
            if (progress >= 0.9f) break;
        }
        Log.Error("LOADING: " + progress.ToString(CultureInfo.InvariantCulture));
        slider.SetSliderEnd();
        SceneManager.LoadSceneAsync(nameScene);
        yield return null;
    }
}
