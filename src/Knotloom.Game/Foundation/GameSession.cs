using Knotloom.Engine;
using Knotloom.Game.Levels;
using Knotloom.Sdk.Ads;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Foundation;

/// <summary>What the host and the command line hand the game for a run: where the levels come
/// from, how pins are moved, the test switch, the clock, the desktop's notifier and the advert
/// network's setup. One per world, filled at boot (<c>GameBoot.Start</c>, the window's
/// options); a test fills its own world's. The classes that read these by name
/// (<c>LevelBuilder.Directory</c>, <see cref="UtilGame.Now"/>, <c>LocalNotifications.Notifier</c>,
/// <c>AdsSetup</c> ...) read them here.</summary>
public sealed class GameSession
{
    /// <summary>The session of the current world.</summary>
    public static GameSession Current => World.Current.Services.Get<GameSession>();

    /// <summary>The folder of level files played (the --levels option; the shipped ones by default).</summary>
    public string LevelDirectory { get; set; } = LevelCatalog.DefaultDirectory;

    /// <summary>What moves the pins (the --pin-controller option).</summary>
    public PinControllerMode PinControllers { get; set; } = PinControllerMode.Drag;

    /// <summary>The test switch at start (the --test-tools option).</summary>
    public bool TestTools { get; set; }

    /// <summary>The wall clock the daily rewards and reminders read.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Where due reminders go (the desktop's notifier when a player plays).</summary>
    public IDesktopNotifier Notifier { get; set; } = new NoDesktopNotifier();

    /// <summary>Which advert network the run talks to (the --ads option).</summary>
    public AdsMode AdsMode { get; set; } = AdsMode.On;

    /// <summary>Where the remote advert configuration is read (the --ads-config option), over the settings file's.</summary>
    public string? AdsConfigAddress { get; set; }

    /// <summary>The advert settings, when not the shipped file's.</summary>
    public AdSettings? AdSettings { get; set; }

    /// <summary>Makes the advert network, when not the one the mode picks (tests hand in theirs).</summary>
    public Func<IAdNetwork>? AdNetwork { get; set; }
}
