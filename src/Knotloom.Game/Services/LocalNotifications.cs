using Knotloom.Engine;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Services;

/// <summary>The run's reminder scheduler and texts. The notifier shows nothing until the host
/// installs the desktop's (the desktop program does; tests and CI never do), so no reminder
/// reaches a screen from a test.</summary>
public static class LocalNotifications
{
    public const string StoreFileName = "notifications.json", IconFolderName = "icons";

    static LocalNotificationScheduler? s_scheduler;
    static string? s_folder;
    static NotificationData? s_data;

    public static IDesktopNotifier Notifier { get; set; } = new NoDesktopNotifier();

    /// <summary>The scheduler of the player's data folder (the store's), made again when that folder changes.</summary>
    public static LocalNotificationScheduler Scheduler
    {
        get
        {
            string folder = ProtectedPrefs.Shared.Folder;
            if (s_scheduler == null || s_folder != folder)
            {
                s_folder = folder;
                s_scheduler = Make(folder);
            }
            return s_scheduler;
        }
    }

    public static NotificationData Data => s_data ??= NotificationData.LoadOrEmpty(NotificationData.DefaultFile);

    static LocalNotificationScheduler Make(string folder)
    {
        string icons = Path.Combine(folder, IconFolderName);
        NotificationIcons.WriteIfMissing(icons);
        return new LocalNotificationScheduler(Path.Combine(folder, StoreFileName), TimeProvider.System, Notifier, icons);
    }
}
