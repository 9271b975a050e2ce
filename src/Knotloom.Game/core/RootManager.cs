using System.Globalization;
using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Sets up the run: version strings, debug logging, the install marker, and the test
/// switches the scene data sets on it. Kept once for the whole run.</summary>
public sealed class RootManager : Component
{
    /// <summary>The package's integer version code; prefixes analytics event names.</summary>
    public string VERSION = "1";
    public bool disableLog;
    public bool isTestAD;
    public bool isTestInApp;
    public bool isTestLevel;
    public bool unlockLevel;
    /// <summary>The version string without its dots (1.2.5 gives 125), shown on the settings panel.</summary>
    public string version = "1.0.0";
    public static RootManager? Instance;
    /// <summary>When non-zero, the coin balance is set to it at every creation (testing builds).</summary>
    public int startCoin;

    protected override void Awake()
    {
        if (!Instance.IsAlive())
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            Instance = this;
            VERSION = Application.VersionCode.ToString(CultureInfo.InvariantCulture);
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
        // Also on a copy about to go: a scene that sets a start balance sets it each time it loads.
        if (startCoin != 0) UtilGame.SetInt(UtilGame.MONEY_KEY, startCoin);
    }

    protected override void Start()
    {
        // A discarded copy made between frames would otherwise reach its start before its removal.
        if (Instance != this) return;
        version = Application.Version.Replace(".", "");
        Log.Enabled = !disableLog;
        if (!GameUtils.NewInstall) GameUtils.NewInstall = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
