using System.Globalization;
using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>Sets up the run: version strings, debug logging, the install marker, and the test
/// switches the scene data sets on it. Kept once for the whole run.</summary>
public sealed class RootManager : Component
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public RootManager? Instance { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>The package's integer version code; prefixes analytics event names.</summary>
    public string VersionCode = "1";
    public bool DisableLog;
    public bool IsTestAd;
    public bool IsTestInApp;
    public bool IsTestLevel;
    /// <summary>Turns the test switch on for the run (the --test-tools switch of a development start).</summary>
    public static bool StartInTestMode { get => GameSession.Current.TestTools; set => GameSession.Current.TestTools = value; }
    public bool UnlockLevel;
    /// <summary>The version string without its dots (1.2.5 gives 125), shown on the settings panel.</summary>
    public string Version = "1.0.0";
    public static RootManager? Instance { get => State.Instance; private set => State.Instance = value; }
    /// <summary>When non-zero, the coin balance is set to it at every creation (testing builds).</summary>
    public int StartCoin;

    protected override void Awake()
    {
        if (!Instance.IsAlive())
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            Instance = this;
            VersionCode = Application.VersionCode.ToString(CultureInfo.InvariantCulture);
            IsTestLevel |= StartInTestMode;
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
        // Also on a copy about to go: a scene that sets a start balance sets it each time it loads.
        if (StartCoin != 0) UtilGame.SetInt(UtilGame.MoneyKey, StartCoin);
    }

    protected override void Start()
    {
        // A discarded copy made between frames would otherwise reach its start before its removal.
        if (Instance != this) return;
        Version = Application.Version.Replace(".", "");
        Log.Enabled = !DisableLog;
        if (!GameUtils.NewInstall) GameUtils.NewInstall = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
