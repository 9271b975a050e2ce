using System.Diagnostics;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;
using Knotloom.Game.Tests.Core;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Tests.Services;

/// <summary>A run with the real ad manager on the simulated network, its configuration read from
/// a document in the test's folder, the connection switchable, every network setting at hand.</summary>
public sealed class AdsRig : IDisposable
{
    public const string LevelPaced = """
        ||||{"is_show_android_ads":1,"is_show_banner_ads":1,"each_level_show_ads_xen_ke":2,"type_banner":1,
        "start_ads_inter":2,"time_show_next_inter_ads":45,"level_show_rate":"4,10,26","is_show_inter_ads_by_time":0,"type_ads":0}||||
        """;

    public GameEnv Env { get; } = new();
    public SimulatedAdSettings Settings { get; } = new()
    {
        LoadLatency = 0.1f,
        InitializeLatency = 0f,
        InterstitialSeconds = 2f,
        RewardedSeconds = 3f,
        AppOpenSeconds = 1f,
    };
    public SimulatedAdNetwork? Network { get; private set; }
    public AdManager? Manager { get; private set; }
    public bool Online = true;
    public string DocumentPath { get; }

    public AdsRig(string document = LevelPaced)
    {
        DocumentPath = Path.Combine(Env.Folder, "ad-config.txt");
        Directory.CreateDirectory(Env.Folder);
        File.WriteAllText(DocumentPath, document);
        Device.Probe = () => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        AdsSetup.Mode = AdsMode.On;
        AdsSetup.Settings = AdSettings.BuiltIn;
        AdsSetup.ConfigAddress = "file:" + DocumentPath;
        AdsSetup.Network = () => Network = new SimulatedAdNetwork(Settings);
        IAdsManager.Instance = null;
    }

    public AdsRig Start()
    {
        Manager = new SceneObject("AdManager").AddComponent<AdManager>();
        Step();
        return this;
    }

    /// <summary>Starts the manager and waits for the configuration and the first loads.</summary>
    public AdsRig StartAndLoad()
    {
        Start();
        Pump(() => Manager!.IsGetDataSuccess == 1, "the configuration never arrived");
        Env.Host.Advance(Settings.LoadLatency + 0.1f);
        return this;
    }

    public void Step(int frames = 1) => Env.Host.Step(frames);

    public void Advance(float seconds) => Env.Host.Advance(seconds);

    /// <summary>Steps frames until the condition holds; the download runs on another thread, so this
    /// waits on the clock as well as on frames.</summary>
    public void Pump(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail(failure);
            Step();
            Thread.Sleep(1);
        }
    }

    public static SimulatedAdOverlay? Overlay => SimulatedAdNetwork.Showing.LastOrDefault();

    public void StoreLevel(int level) => UtilGame.SetInt(UtilGame.LevelKey, level);

    public void Dispose()
    {
        IAdsManager.Instance = null;
        Env.Dispose();
    }
}
