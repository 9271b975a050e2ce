namespace Knotloom.Sdk.Notifications;

/// <summary>What a due reminder shows: its texts and the icon pictures (files), when there are any.</summary>
public sealed record DesktopNotice(string Title, string Body, string? SmallIconPath, string? LargeIconPath);

/// <summary>The desktop's own notification service. <see cref="ShowAsync"/> answers false when
/// there is no service to show it (no session bus, no notification daemon, another platform);
/// it never throws for that.</summary>
public interface IDesktopNotifier
{
    Task<bool> ShowAsync(DesktopNotice notice);
}

/// <summary>A notifier that shows nothing: the choice where the platform has none we speak to.</summary>
public sealed class NoDesktopNotifier : IDesktopNotifier
{
    public Task<bool> ShowAsync(DesktopNotice notice) => Task.FromResult(false);
}

public static class DesktopNotifiers
{
    /// <summary>The platform's notifier: the freedesktop service over D-Bus on Linux, none elsewhere.</summary>
    public static IDesktopNotifier ForThisPlatform(string appName) =>
        OperatingSystem.IsLinux() ? new FreedesktopNotifier(appName) : new NoDesktopNotifier();
}
