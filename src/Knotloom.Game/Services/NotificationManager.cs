using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Services;

/// <summary>Made with the run's persistent objects. At every start of the game, drops the reminders scheduled before and schedules a
/// fresh set from the designer's data: each slot of each day with one of its texts picked at
/// random, skipping today's slots whose time has passed. It also hands due reminders to the
/// desktop while the game runs.</summary>
public sealed class NotificationManager : Singleton<NotificationManager>
{
    public const string SmallIcon = "icon_0", LargeIcon = "icon_1";
    /// <summary>A moment this close in the past still counts as now (9 ticks of 100 ns).</summary>
    public static readonly TimeSpan Tolerance = TimeSpan.FromTicks(-9);
    const float PollInterval = 1f;

    public NotificationData? Data;
    public LocalNotificationScheduler? Scheduler;
    public Random Random = Random.Shared;
    float _sincePoll;

    protected override void Start()
    {
        if (Instance != this) return;
        Data ??= LocalNotifications.Data;
        Scheduler ??= LocalNotifications.Scheduler;
        Scheduler.Initialize(cancelAllPending: true);
        ScheduleCurrentNotifications();
    }

    protected override void Update()
    {
        _sincePoll += Time.UnscaledDeltaTime;
        if (_sincePoll < PollInterval) return;
        _sincePoll = 0;
        Scheduler?.Poll();
    }

    public void ScheduleCurrentNotifications()
    {
        if (Data == null) return;
        for (int d = 0; d < Data.Notifications.Count; d++)
            foreach (var slot in Data.Notifications[d].Info)
            {
                var content = slot.Contents[Random.Next(slot.Contents.Count)];
                SetNotification(d, slot.Hour, slot.Minute, content.Title, content.Body);
            }
    }

    public void SetNotification(int day, int hour, int minute, string title, string body)
    {
        if (Scheduler == null) return;
        var delay = PushTime(day, hour, minute);
        if (delay < Tolerance) return;   // today's slot has gone by
        Scheduler.ScheduleOneShot(title, body, delay, SmallIcon, LargeIcon, "");
    }

    /// <summary>From now to <paramref name="day"/> days after today at hour:minute:00, local time.</summary>
    public TimeSpan PushTime(int day, int hour, int minute)
    {
        var clock = Scheduler?.Clock ?? TimeProvider.System;
        var now = clock.GetLocalNow().DateTime;
        var at = now.Date.AddHours(hour).AddMinutes(minute).AddDays(day);
        return at - now;
    }
}
