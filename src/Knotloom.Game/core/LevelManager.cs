using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Engine.Ropes;

namespace Knotloom.Game;

/// <summary>Owns the level counter, the ordered list of level references and the one level on the
/// board. Loads a level template through the asset loader, places it under itself, raises
/// <see cref="OnLoadNewLevel"/>, hands the level to the rope manager and clears the level flags.
/// Past the end of the list it replays levels drawn at random while the number keeps counting.</summary>
public sealed class LevelManager : Singleton_One_Scene<LevelManager>
{
    /// <summary>Raised each time a level object has been placed.</summary>
    public static event Action? OnLoadNewLevel;

    public List<string> listLevelRef = new();
    public SceneObject? ratePopup;
    public int currentLevel = 1;
    public int currentLevelRanDom = 1;
    public SceneObject? curLevel;
    public RopeSolverComponent? m_Solver;
    public string txtCurLevel = "";
    public RopeManager? m_RopeManager;
    public AssetLoadHandle? op;
    public Dictionary<string, AssetLoadHandle> handles = new();
    public string eventName = "";

    /// <summary>The first list index drawn once the list is used up.</summary>
    public const int FirstRandomIndex = 7;

    public SceneObject? CurLevel => curLevel;
    public RopeManager? RopeManager => m_RopeManager;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyPending) return;
        currentLevel = UtilGame.GetInt(UtilGame.LEVEL_KEY, 1);
        if (currentLevel < 1)
        {
            // Levels count from 1; a lower stored number would ask for list index -1 and load nothing.
            Log.Error($"LevelManager: stored level number {currentLevel} is below 1; playing from level 1.");
            currentLevel = 1;
        }
        currentLevelRanDom = UtilGame.GetInt(UtilGame.LEVEL_RANDOM_KEY, 10);
        txtCurLevel = "LEVEL " + currentLevel;
    }

    protected override void Start()
    {
        var overlay = LoadDataGamePlay.Instance;
        if (overlay == null) return;
        overlay.canvasLoading?.SetActive(true);
        overlay.ui_SlideLoadingToGame?.Loading();
    }

    /// <summary>Loads the level of <see cref="currentLevel"/>; past the list, the stored random one.</summary>
    public void CreatCurLevelNew()
    {
        UtilGame.SetBool(UtilGame.IS_STOP_CLICK_BUTTON, false);
        int index;
        if (currentLevel < listLevelRef.Count) index = currentLevel - 1;
        else
        {
            index = UtilGame.GetInt(UtilGame.LEVEL_RANDOM_KEY, 10);
            if (index < 0 || index >= listLevelRef.Count)
            {
                // Stored against a longer list (the level set has changed since) or the default past a
                // short one: draw a fresh index as the win flow does, rather than load nothing.
                int stored = index;
                index = Rand.Range(FirstRandomIndex, listLevelRef.Count - 1);
                UtilGame.SetInt(UtilGame.LEVEL_RANDOM_KEY, index);
                Log.Error($"LevelManager: stored random level index {stored} is outside the list of {listLevelRef.Count}; drew {index} instead.");
            }
            currentLevelRanDom = index;
        }
        LoadLevelRef(index);
        txtCurLevel = "LEVEL " + currentLevel;
        Analytics_Event.Log_Event_Play_Total(currentLevel);
        Ads_Controller.Show_Rate_App(() => { if (ratePopup.IsAlive()) ratePopup!.SetActive(true); });
    }

    /// <summary>Reloads the level being played (a random one past the list, without reading the key).</summary>
    public void RestartLevelNew()
    {
        int index = currentLevel < listLevelRef.Count ? currentLevel - 1 : currentLevelRanDom;
        LoadLevelRef(index);
        txtCurLevel = "LEVEL " + currentLevel;
    }

    public void LoadNextLevelNew()
    {
        UtilGame.SetBool(UtilGame.IS_STOP_CLICK_BUTTON, false);
        LoadLevelRef(currentLevel - 1);
        txtCurLevel = "LEVEL " + currentLevel;
    }

    /// <summary>Draws a list index from 7 to count - 2, stores it and loads it.</summary>
    public void LoadNextLevelRanDomeNew()
    {
        UtilGame.SetBool(UtilGame.IS_STOP_CLICK_BUTTON, false);
        currentLevelRanDom = Rand.Range(FirstRandomIndex, listLevelRef.Count - 1);
        UtilGame.SetInt(UtilGame.LEVEL_RANDOM_KEY, currentLevelRanDom);
        LoadLevelRef(currentLevelRanDom);
        txtCurLevel = "LEVEL " + currentLevel;
    }

    /// <summary>Removes the placed level and loads list index <paramref name="indexLevel"/>.</summary>
    public void LoadLevelRef(int indexLevel)
    {
        RemoveLevel();
        if (indexLevel < 0 || indexLevel >= listLevelRef.Count)
        {
            Log.Error($"LevelManager: there is no level at list index {indexLevel}; the list holds {listLevelRef.Count} (0 to {listLevelRef.Count - 1}).");
            return;
        }
        // Only the latest load may place a level: an older one still running is let go here, and
        // its completion finds it is no longer the latest.
        var previous = op;
        op = AssetLoader.LoadAssetAsync(listLevelRef[indexLevel]);
        AssetLoader.Release(previous);
        op.Completed += OnLevelLoaded;
    }

    void OnLevelLoaded(AssetLoadHandle completed)
    {
        if (completed != op || this.IsDestroyed || op.Status != AsyncOperationStatus.Succeeded || op.Result == null) return;
        var overlay = LoadDataGamePlay.Instance?.canvasLoading;
        if (overlay != null && overlay.ActiveSelf) overlay.SetActive(false);

        var level = SceneObject.Instantiate(op.Result);
        level.Transform.Position = System.Numerics.Vector3.Zero;
        level.Transform.Rotation = System.Numerics.Quaternion.Identity;
        level.Transform.SetParent(Transform, true);
        curLevel = level;
        m_Solver = level.GetComponent<RopeSolverComponent>();
        OnLoadNewLevel?.Invoke();
        m_RopeManager?.InitData();
        UtilGame.SetBool(UtilGame.IS_WIN, false);
        UtilGame.SetBool(UtilGame.IS_CREAT_LEVEL, false);
        UtilGame.SetBool(UtilGame.IS_STOP_CLICK_BUTTON, false);
    }

    /// <summary>Destroys the placed level, lets go of its load and clears its cached template.</summary>
    public void RemoveLevel()
    {
        if (!curLevel.IsAlive() || curLevel!.IsDestroyPending) return;
        UtilGame.SetBool(UtilGame.IS_CREAT_LEVEL, true);
        SceneObject.Destroy(curLevel);
        if (op != null)
        {
            AssetLoader.Release(op);
            AssetLoader.ClearDependencyCacheAsync(op.Key);
        }
    }

    public void SaveCurrentLevel() => UtilGame.SetInt(UtilGame.LEVEL_KEY, currentLevel);

    public int GetCurrentLevel() => currentLevel;

    public void UpdateCurrentLevel(int newLevel) => currentLevel = newLevel;

    protected override void OnDestroy()
    {
        // Instance is left as it is: a torn-down manager counts as absent anyway.
        if (curLevel.IsAlive()) SceneObject.Destroy(curLevel);
    }
}
