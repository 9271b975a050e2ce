using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Services;

/// <summary>The run's reminder scheduler and texts. The notifier shows nothing until the host
/// installs the desktop's (the desktop program does; tests and CI never do), so no reminder
/// reaches a screen from a test.</summary>
public static class LocalNotifications
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public LocalNotificationScheduler? Scheduler;
        public string? Folder;
        public NotificationData? Data;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    public const string StoreFileName = "notifications.json", IconFolderName = "icons";


    public static IDesktopNotifier Notifier { get => GameSession.Current.Notifier; set => GameSession.Current.Notifier = value; }

    /// <summary>The scheduler of the player's data folder (the store's), made again when that folder changes.</summary>
    public static LocalNotificationScheduler Scheduler
    {
        get
        {
            string folder = ProtectedPrefs.Shared.Folder;
            if (State.Scheduler == null || State.Folder != folder)
            {
                State.Folder = folder;
                State.Scheduler = Make(folder);
            }
            return State.Scheduler;
        }
    }

    public static NotificationData Data => State.Data ??= NotificationData.LoadOrEmpty(NotificationData.DefaultFile);

    static LocalNotificationScheduler Make(string folder)
    {
        string icons = Path.Combine(folder, IconFolderName);
        NotificationIcons.WriteIfMissing(icons);
        return new LocalNotificationScheduler(Path.Combine(folder, StoreFileName), TimeProvider.System, Notifier, icons);
    }
}
