using Knotloom.Sdk.Notifications;

namespace Knotloom.Sdk.Tests.Notifications;

/// <summary>A clock that stands still until moved; local time is UTC, so hours read plainly.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>Records what it is asked to show and answers as told.</summary>
public sealed class RecordingNotifier(bool answers = true) : IDesktopNotifier
{
    public readonly List<DesktopNotice> Shown = new();
    public Task<bool> ShowAsync(DesktopNotice notice)
    {
        lock (Shown) Shown.Add(notice);
        return Task.FromResult(answers);
    }
}

/// <summary>A notifier whose desktop has nothing to answer with: it throws.</summary>
public sealed class BrokenNotifier : IDesktopNotifier
{
    public int Calls;
    public Task<bool> ShowAsync(DesktopNotice notice)
    {
        Calls++;
        throw new InvalidOperationException("no bus");
    }
}
