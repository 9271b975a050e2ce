using Knotloom.Engine;
using Knotloom.Sdk.Ads;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Services;

/// <summary>What the run's ad manager is built with: the network mode, the settings, and the
/// configuration address (--ads-config wins over the settings file). Tests put their own
/// network here before the manager is made.</summary>
public static class AdsSetup
{
    static GameSession Session => GameSession.Current;

    public static AdsMode Mode { get => Session.AdsMode; set => Session.AdsMode = value; }

    /// <summary>The configuration address given on the command line, if any.</summary>
    public static string? ConfigAddress { get => Session.AdsConfigAddress; set => Session.AdsConfigAddress = value; }

    /// <summary>The settings in force; the shipped file unless a test sets others.</summary>
    public static AdSettings? Settings { get => Session.AdSettings; set => Session.AdSettings = value; }

    /// <summary>Makes the network for the run's manager; null uses <see cref="Mode"/>.</summary>
    public static Func<IAdNetwork>? Network { get => Session.AdNetwork; set => Session.AdNetwork = value; }

    public static AdSettings CurrentSettings => Settings ?? AdSettings.Shipped;

    public static string CurrentConfigAddress => ConfigAddress ?? CurrentSettings.ConfigUrl;

    public static IAdNetwork CreateNetwork()
    {
        if (Network != null) return Network();
        var settings = Mode == AdsMode.Fail ? SimulatedAdSettings.Fail() : SimulatedAdSettings.On();
        settings.Seed = Environment.TickCount;
        settings.Creatives = AdCreatives.Next;
        return new SimulatedAdNetwork(settings);
    }

    /// <summary>"--ads on|off|fail" and "--ads-config URL". A value that does not fit is logged and
    /// the default kept.</summary>
    public static void FromArgs(string[] args)
    {
        int at = Array.IndexOf(args, "--ads");
        if (at >= 0)
        {
            string? v = at + 1 < args.Length ? args[at + 1] : null;
            switch (v)
            {
                case "on": Mode = AdsMode.On; break;
                case "off": Mode = AdsMode.Off; break;
                case "fail": Mode = AdsMode.Fail; break;
                default: Log.Error("--ads needs on, off or fail; adverts stay on."); break;
            }
        }
        int config = Array.IndexOf(args, "--ads-config");
        if (config >= 0)
        {
            if (config + 1 < args.Length && IsAddress(args[config + 1])) ConfigAddress = args[config + 1];
            else Log.Error("--ads-config needs an http:, https: or file: address; the shipped configuration is used.");
        }
    }

    public static bool IsAddress(string? v) =>
        v != null && (v.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || v.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ||
                      v.StartsWith("file:", StringComparison.OrdinalIgnoreCase));

    public static void Reset()
    {
        Mode = AdsMode.On;
        ConfigAddress = null;
        Settings = null;
        Network = null;
    }
}
