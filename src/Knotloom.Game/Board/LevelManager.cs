using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Services;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>Owns the level counter, the ordered list of level references and the one level on the
/// board. Loads a level template through the asset loader, places it under itself, raises
/// <see cref="OnLoadNewLevel"/>, hands the level to the rope manager and clears the level flags.
/// Past the end of the list it plays fresh levels (<see cref="FreshLevels"/>) while the number
/// keeps counting; with none ready the shipped reserve (<see cref="ReserveLevels"/>), and past that
/// replays of the list's deep end (with new levels off, of any level drawn at random).</summary>
public sealed class LevelManager : SingletonOneScene<LevelManager>
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public Action? OnLoadNewLevel;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>Raised each time a level object has been placed.</summary>
    public static event Action? OnLoadNewLevel
    {
        add => State.OnLoadNewLevel += value;
        remove => State.OnLoadNewLevel -= value;
    }

    public List<string> LevelRefs = new();
    public SceneObject? RatePopup;
    public int CurrentLevel = 1;
    public int CurrentRandomLevel = 1;
    public SceneObject? PlacedLevel;
    /// <summary>The fresh level being played past the list, or null (a list level or a random replay).</summary>
    public string? FreshLevel;
    public RopeSolverComponent? Solver;
    public string CurrentLevelText = "";
    public RopeManager? ActiveRopeManager;
    public AssetLoadHandle? Op;
    public Dictionary<string, AssetLoadHandle> Handles = new();
    public string EventName = "";

    /// <summary>The first list index drawn once the list is used up.</summary>
    public const int FirstRandomIndex = 7;

    public SceneObject? CurLevel => PlacedLevel;
    public RopeManager? RopeManager => ActiveRopeManager;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyPending) return;
        CurrentLevel = UtilGame.GetInt(UtilGame.LevelKey, 1);
        if (CurrentLevel < 1)
        {
            // Levels count from 1; a lower stored number would ask for list index -1 and load nothing.
            Log.Warn($"LevelManager: stored level number {CurrentLevel} is below 1; playing from level 1.");
            CurrentLevel = 1;
        }
        CurrentRandomLevel = UtilGame.GetInt(UtilGame.LevelRandomKey, 10);
        CurrentLevelText = "LEVEL " + CurrentLevel;
    }

    protected override void Start()
    {
        var overlay = LoadDataGamePlay.Instance;
        if (overlay == null) return;
        overlay.CanvasLoading?.SetActive(true);
        overlay.SlideLoadingToGame?.Loading();
    }

    /// <summary>Loads the level of <see cref="CurrentLevel"/>; past the list, the stored random one.</summary>
    public void CreateCurrentLevel()
    {
        PlayState.ClicksHeld = false;
        if (LevelRefs.Count == 0)
        {
            // The home screen tells a player why; the gameplay scene could only wait for ever.
            Log.Error($"LevelManager: there are no level files in {LevelBuilder.Directory}; back to the home screen.");
            SceneManager.LoadScene(HomeSceneIndex);
            return;
        }
        int index;
        FreshLevel = null;
        // The last list entry is a level of its own: only past it do fresh levels and random replays begin.
        if (CurrentLevel <= LevelRefs.Count) index = CurrentLevel - 1;
        else if ((FreshLevels.Pick(resume: true) ?? ReserveLevels.Pick()) is { } fresh)
        {
            FreshLevel = fresh;
            index = -1;
        }
        else
        {
            index = UtilGame.GetInt(UtilGame.LevelRandomKey, 10);
            if (index < 0 || index >= LevelRefs.Count)
            {
                // Stored against a longer list (the level set has changed since) or the default past a
                // short one: draw a fresh index as the win flow does, rather than load nothing.
                int stored = index;
                index = DrawReplayIndex();
                UtilGame.SetInt(UtilGame.LevelRandomKey, index);
                Log.Warn($"LevelManager: stored random level index {stored} is outside the list of {LevelRefs.Count}; drew {index} instead.");
            }
            CurrentRandomLevel = index;
        }
        if (FreshLevel != null) LoadLevelKey(FreshLevel);
        else LoadLevelRef(index);
        CurrentLevelText = LevelLabel;
        AnalyticsEvent.LogEventPlayTotal(CurrentLevel);
        AdsController.ShowRateApp(() => { if (RatePopup.IsAlive()) RatePopup!.SetActive(true); });
    }

    /// <summary>Reloads the level being played (past the list the fresh or random one in play, without reading the keys).</summary>
    public void RestartLevelNew()
    {
        if (CurrentLevel > LevelRefs.Count && FreshLevel != null)
        {
            LoadLevelKey(FreshLevel);
            CurrentLevelText = LevelLabel;
            return;
        }
        int index = CurrentLevel <= LevelRefs.Count ? CurrentLevel - 1 : CurrentRandomLevel;
        LoadLevelRef(index);
        CurrentLevelText = LevelLabel;
    }

    public void LoadNextLevelNew()
    {
        PlayState.ClicksHeld = false;
        LoadLevelRef(CurrentLevel - 1);
        CurrentLevelText = "LEVEL " + CurrentLevel;
    }

    /// <summary>The next level past the list: the next fresh level when one is ready, else the
    /// next reserve level, else a list index to replay (see <see cref="DrawReplayIndex"/>), stored and loaded.</summary>
    public void LoadNextRandomLevel()
    {
        PlayState.ClicksHeld = false;
        bool wasReplay = FreshLevel == null;
        if (FreshLevel != null) ReserveLevels.Won(FreshLevel);
        FreshLevel = FreshLevels.Pick(resume: false) ?? ReserveLevels.Pick();
        if (FreshLevel != null)
        {
            LoadLevelKey(FreshLevel);
            CurrentLevelText = LevelLabel;
            return;
        }
        CurrentRandomLevel = DrawReplayIndex(wasReplay ? CurrentRandomLevel : LevelRefs.Count - 1);
        UtilGame.SetInt(UtilGame.LevelRandomKey, CurrentRandomLevel);
        LoadLevelRef(CurrentRandomLevel);
        CurrentLevelText = LevelLabel;
    }

    /// <summary>What the top bar says: the level number, and past the list whether the level is
    /// new to the player or a replay of the list.</summary>
    public string LevelLabel => CurrentLevel <= LevelRefs.Count || LevelRefs.Count == 0 ? "LEVEL " + CurrentLevel
        : "LEVEL " + CurrentLevel + (FreshLevel != null ? " \u00b7 NEW" : " \u00b7 REPLAY");

    /// <summary>A list index to replay past the list. With new levels on (and none ready, the
    /// reserve used up) one of the list's deep end (<see cref="ReserveLevels.DeepReplayIndex"/>),
    /// never <paramref name="avoid"/>; with them off the random replay of
    /// <see cref="DrawRandomIndex"/>, as it always was.</summary>
    int DrawReplayIndex(int avoid = -1) => FreshLevels.Enabled && FreshLevels.FollowsThisList
        ? ReserveLevels.DeepReplayIndex(LevelRefs, MovesAt, avoid)
        : DrawRandomIndex(LevelRefs.Count);

    readonly Dictionary<int, int> _movesAt = new();

    /// <summary>The recorded moves of list index <paramref name="index"/>, read once; 0 for a file that does not load.</summary>
    int MovesAt(int index)
    {
        if (_movesAt.TryGetValue(index, out int moves)) return moves;
        moves = LevelLoader.TryLoad(LevelBuilder.FileOf(LevelRefs[index]), out var level, out _) ? level!.Solution.Count : 0;
        return _movesAt[index] = moves;
    }

    /// <summary>A list index to replay past the end of a list of <paramref name="count"/> levels: from 7
    /// to count - 2, so the first levels and the one just finished are not replayed. A list too short
    /// for that (a designer's own folder) replays any entry but the last, and a single level itself.</summary>
    public static int DrawRandomIndex(int count)
    {
        if (count - 1 > FirstRandomIndex) return Rand.Range(FirstRandomIndex, count - 1);
        return count > 1 ? Rand.Range(0, count - 1) : 0;
    }

    /// <summary>Removes the placed level and loads list index <paramref name="indexLevel"/>.</summary>
    public void LoadLevelRef(int indexLevel)
    {
        if (indexLevel < 0 || indexLevel >= LevelRefs.Count)
        {
            RemoveLevel();
            Log.Error($"LevelManager: there is no level at list index {indexLevel}; the list holds {LevelRefs.Count} (0 to {LevelRefs.Count - 1}).");
            return;
        }
        LoadLevelKey(LevelRefs[indexLevel]);
    }

    /// <summary>Removes the placed level and loads the level reference <paramref name="key"/>.</summary>
    void LoadLevelKey(string key)
    {
        RemoveLevel();
        // Only the latest load may place a level: an older one still running is let go here, and
        // its completion finds it is no longer the latest.
        var previous = Op;
        Op = AssetLoader.LoadAssetAsync(key);
        AssetLoader.Release(previous);
        Op.Completed += OnLevelLoaded;
        // Near and past the end of the list the next fresh levels are made meanwhile.
        FreshLevels.Refill(CurrentLevel, LevelRefs.Count);
    }

    void OnLevelLoaded(AssetLoadHandle completed)
    {
        if (completed != Op || this.IsDestroyed) return;
        if (Op.Status != AsyncOperationStatus.Succeeded || Op.Result == null)
        {
            // A level file that would not load; a reference that names no file is a stand-in, left as it is.
            if (FreshLevels.IsFreshKey(completed.Key) || ReserveLevels.IsReserveKey(completed.Key)) SkipFresh(completed.Key);
            else if (LevelBuilder.IsLevelReference(completed.Key)) SkipUnloadable(completed.Key);
            return;
        }
        _failedInARow = 0;
        var overlay = LoadDataGamePlay.Instance?.CanvasLoading;
        if (overlay != null && overlay.ActiveSelf) overlay.SetActive(false);

        if (Op.Result.GetComponent<LevelReference>()?.Level is not { } data)
        {
            Log.Error($"LevelManager: \"{completed.Key}\" is not a level reference; nothing placed.");
            return;
        }
        var level = LevelBuilder.Place(data, Op.Result.Name);
        level.Transform.SetParent(Transform, true);
        PlacedLevel = level;
        Solver = level.GetComponent<RopeSolverComponent>();
        if (CurrentLevel > LevelRefs.Count && level.GetComponent<PlacedPuzzle>()?.Level is { } placed)
            Log.Info($"LevelManager: level {CurrentLevel} is {completed.Key}, {placed.Ropes.Count} ropes, {placed.Solution.Count} moves at the fewest.");
        State.OnLoadNewLevel?.Invoke();
        ActiveRopeManager?.InitData();
        PlayState.IsWin = false;
        PlayState.IsCreatingLevel = false;
        PlayState.ClicksHeld = false;
    }

    /// <summary>Where the player is told that a level was skipped (the gameplay scene's banner).</summary>
    public NoticeBanner? Notice;

    /// <summary>The home scene, where a game without a playable level says so.</summary>
    public const int HomeSceneIndex = 1;

    readonly HashSet<string> _skipped = new(StringComparer.Ordinal);
    int _failedInARow;

    /// <summary>The level references that could not be loaded so far.</summary>
    public IReadOnlyCollection<string> Skipped => _skipped;

    /// <summary>A level that cannot be loaded (a broken or vanished file) is skipped: the player is
    /// told which, and play goes on with the next level, as after a win. With nothing left to play
    /// the game goes home, where the home screen says so.</summary>
    void SkipUnloadable(string key)
    {
        if (_skipped.Add(key)) Notice?.Show($"Level file {key}.json could not be loaded, so it was skipped.");
        _failedInARow++;
        if (LevelRefs.TrueForAll(_skipped.Contains))
        {
            Log.Error($"LevelManager: none of the {LevelRefs.Count} level files of {LevelBuilder.Directory} can be loaded; back to the home screen.");
            SceneManager.LoadScene(HomeSceneIndex);
            return;
        }
        if (_failedInARow > LevelRefs.Count)
        {
            // The draws keep landing on broken files: take the first level that has not failed.
            LoadLevelRef(LevelRefs.FindIndex(r => !_skipped.Contains(r)));
            return;
        }
        if (CurrentLevel < LevelRefs.Count && LevelRefs.IndexOf(key) == CurrentLevel - 1)
        {
            CurrentLevel++;
            SaveCurrentLevel();
            CreateCurrentLevel();
        }
        else LoadNextRandomLevel();
    }

    /// <summary>A fresh level whose file went bad after it was picked: it is dropped and the next
    /// fresh level (or a random replay) takes its place, without troubling the player.</summary>
    void SkipFresh(string key)
    {
        Log.Warn($"LevelManager: the new level {key} could not be loaded; it was dropped.");
        FreshLevels.Discard(key);
        ReserveLevels.Won(key);   // a reserve level that will not load is passed over like one won
        LoadNextRandomLevel();
    }

    /// <summary>Destroys the placed level, lets go of its load and clears its cached template.</summary>
    public void RemoveLevel()
    {
        if (!PlacedLevel.IsAlive() || PlacedLevel!.IsDestroyPending) return;
        PlayState.IsCreatingLevel = true;
        // Its checks go with it (its detectors take their own rechecks and clearings along).
        ActiveRopeManager?.StopCheckLoop();
        SceneObject.Destroy(PlacedLevel);
        if (Op != null)
        {
            AssetLoader.Release(Op);
            AssetLoader.ClearDependencyCacheAsync(Op.Key);
        }
    }

    public void SaveCurrentLevel() => UtilGame.SetInt(UtilGame.LevelKey, CurrentLevel);

    public int GetCurrentLevel() => CurrentLevel;

    public void UpdateCurrentLevel(int newLevel) => CurrentLevel = newLevel;

    protected override void OnDestroy()
    {
        // Instance is left as it is: a torn-down manager counts as absent anyway.
        if (PlacedLevel.IsAlive()) SceneObject.Destroy(PlacedLevel);
    }
}
