/*
 * Checks how NotificationManager turns day and slot data into pending notices on a
 * LocalNotificationScheduler, and how the data and icons are read and written. Most tests build
 * data with Days and hand it to Start, which wires a manager to a scheduler and steps one frame so
 * that it schedules. The clock is fixed and in UTC, so the distance from now to a slot is exact.
 * Notices that are shown land in a Recorder in place of the desktop.
 */
using System.Buffers.Binary;
using Knotloom.Engine;
using Knotloom.Game.Services;
using Knotloom.Game.Tests.Core;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Game.Tests.Services;

public class NotificationManagerTests
{
    /// <summary>
    /// Time stands still here, even while the host advances frames. The local zone is UTC, so a
    /// slot's hour means the same hour on s_day whatever the zone of the machine.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Answers true with an already completed task, so showing a notice involves no waiting.
    /// </summary>
    sealed class Recorder : IDesktopNotifier
    {
        public readonly List<DesktopNotice> Shown = new();
        public Task<bool> ShowAsync(DesktopNotice notice) { Shown.Add(notice); return Task.FromResult(true); }
    }

    static readonly DateTime s_day = new(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The outer array is days counted from today, the inner one that day's slots. The title is the
    /// slot without zero padding, so (20, 0) gives "20:0", which tests use to recognise a notice.
    /// </summary>
    static NotificationData Days(params (int Hour, int Minute)[][] days) => new(days.Select(slots =>
        new Notification(slots.Select(s => new NotificationInfo(s.Hour, s.Minute, [new NotificationContent($"{s.Hour}:{s.Minute}", "b")])).ToList())).ToList());

    /// <summary>Starts a manager over <paramref name="data"/> with the clock at <paramref name="now"/>.</summary>
    static (NotificationManager, LocalNotificationScheduler) Start(GameEnv env, NotificationData data, DateTimeOffset now,
        LocalNotificationScheduler? scheduler = null, int seed = 1)
    {
        // The value of now only reaches a scheduler made here. A caller that passes its own has
        // already fixed that scheduler's clock, and passing one used before plays a second start
        // of the game.
        scheduler ??= new LocalNotificationScheduler(Path.Combine(env.Folder, "notifications.json"), new FixedClock(now), new Recorder());
        var m = new SceneObject("NotificationManager").AddComponent<NotificationManager>();
        m.Data = data;
        m.Scheduler = scheduler;
        m.Random = new Random(seed);
        // The data, scheduler and random source must be set before this frame, because the manager
        // schedules from them during it.
        env.Host.Step();
        return (m, scheduler);
    }

    [Fact]
    public void Started_at_18_30_only_tomorrows_18_00_is_scheduled_23_and_a_half_hours_ahead()
    {
        using var env = new GameEnv();
        // 18.5 hours is 18:30. Today's 18:00 is half an hour gone and is skipped; tomorrow's is 24
        // - 0.5 = 23.5 hours ahead.
        var now = new DateTimeOffset(s_day.AddHours(18.5));
        var (_, s) = Start(env, Days([(18, 0)], [(18, 0)]), now);
        var p = Assert.Single(s.Pending);
        Assert.Equal(TimeSpan.FromHours(23.5), p.FireAt - now);
        Assert.Equal((NotificationManager.SmallIcon, NotificationManager.LargeIcon, ""), (p.SmallIcon, p.LargeIcon, p.CustomData));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]     // 0.9 µs late still counts as now
    [InlineData(10, false)]   // a microsecond late is gone by
    public void A_slot_at_the_current_moment_is_scheduled_within_9_ticks(long ticksLate, bool scheduled)
    {
        using var env = new GameEnv();
        var now = new DateTimeOffset(s_day.AddHours(18).AddTicks(ticksLate));
        var (m, s) = Start(env, Days([(18, 0)]), now);
        // PushTime is the slot minus now, so 10 ticks late gives -10 ticks. A tick is 100 ns: -9
        // ticks is -0.9 µs and still scheduled, -10 is a whole microsecond and refused.
        Assert.Equal(TimeSpan.FromTicks(-ticksLate), m.PushTime(0, 18, 0));
        Assert.Equal(scheduled ? 1 : 0, s.Pending.Count);
        if (scheduled) Assert.True(s.Pending[0].FireAt - now <= TimeSpan.Zero);
    }

    [Fact]
    public void Three_days_of_two_slots_schedule_at_most_six_and_a_second_start_leaves_six()
    {
        using var env = new GameEnv();
        var data = Days([(9, 0), (20, 0)], [(9, 0), (20, 0)], [(9, 0), (20, 0)]);
        // At 01:00 all 3 × 2 slots lie ahead.
        var now = new DateTimeOffset(s_day.AddHours(1));
        var (first, s) = Start(env, data, now);
        Assert.Equal(6, s.Pending.Count);

        SceneObject.Destroy(first.SceneObject);
        env.Host.Step();
        Start(env, data, now, s);
        Assert.Equal(6, s.Pending.Count);
        // Six distinct times show that the second start replaced the pending set; a count of six
        // alone could hide a doubled slot and a lost one.
        Assert.Equal(6, s.Pending.Select(p => p.FireAt).Distinct().Count());

        // Later in the day today's morning slot is gone: five.
        using var later = new GameEnv();
        // At 12:00 today's 9:00 is past and its 20:00 is not: 6 - 1 = 5.
        Assert.Equal(5, Start(later, data, new DateTimeOffset(s_day.AddHours(12))).Item2.Pending.Count);
    }

    [Fact]
    public void A_slot_with_one_text_always_uses_it_and_several_are_each_picked()
    {
        using var env = new GameEnv();
        var one = Days([(20, 0)]);
        var many = new NotificationData([new Notification([new NotificationInfo(20, 0,
            [new("A", "a"), new("B", "b"), new("C", "c")])])]);
        var now = new DateTimeOffset(s_day);
        var titles = new HashSet<string>();
        // The seeds are fixed, so the picks repeat from run to run, and there are enough of them
        // for the three texts to turn up.
        for (int seed = 0; seed < 40; seed++)
        {
            var s = new LocalNotificationScheduler(null, new FixedClock(now), new Recorder());
            var m = new SceneObject("M").AddComponent<NotificationManager>();
            m.Scheduler = s;
            m.Random = new Random(seed);
            m.Data = one;
            // Called directly with no frame stepped, so one notice comes from this call alone.
            m.ScheduleCurrentNotifications();
            Assert.Equal("20:0", Assert.Single(s.Pending).Title);
            m.Data = many;
            m.ScheduleCurrentNotifications();
            // The second call adds to what is pending and does not clear it: index 0 is still the
            // single-text notice, index 1 the one picked from three.
            titles.Add(s.Pending[1].Title);
            SceneObject.Destroy(m.SceneObject);
        }
        Assert.Equal(["A", "B", "C"], titles.Order());
    }

    [Fact]
    public void The_shipped_reminder_texts_read_and_the_icons_are_written_at_their_sizes()
    {
        var data = NotificationData.Parse(File.ReadAllText(NotificationData.DefaultFile));
        Assert.NotEmpty(data.Notifications);
        Assert.All(data.Notifications.SelectMany(d => d.Info), slot =>
            Assert.All(slot.Contents, c => Assert.False(string.IsNullOrWhiteSpace(c.Title) || string.IsNullOrWhiteSpace(c.Body))));

        using var env = new GameEnv();
        var folder = Path.Combine(env.Folder, "icons");
        // The test never creates this folder, so the call has to.
        NotificationIcons.WriteIfMissing(folder);
        foreach (var (name, size) in NotificationIcons.Icons)
        {
            var png = File.ReadAllBytes(Path.Combine(folder, name + ".png"));
            // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
            // type. The width is therefore at byte 16 and the height at byte 20, both big-endian,
            // and equal here because the icons are square.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
    }

    [Theory]
    [InlineData("""{ "notifications": [ { "info": [ { "hour": 24, "minute": 0, "contents": [ { "title": "t", "body": "b" } ] } ] } ] }""", "\"hour\" must be a whole number from 0 to 23")]
    [InlineData("""{ "notifications": [ { "info": [ { "hour": 9, "minute": 0, "contents": [] } ] } ] }""", "needs at least one text")]
    [InlineData("""{ "notifications": [ { "info": [ { "hour": 9, "minute": 0, "contents": [ { "title": "t" } ] } ] } ] }""", "\"body\" is not text")]
    [InlineData("""{ "days": [] }""", "\"notifications\" is missing")]
    public void Broken_reminder_data_is_refused_naming_the_fault(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => NotificationData.Parse(json));
        // Only a fragment is matched, so the rest of the message may change but these words may
        // not.
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void The_game_polls_its_scheduler_so_a_reminder_due_while_it_runs_is_shown()
    {
        using var env = new GameEnv();
        var recorder = new Recorder();
        var now = new DateTimeOffset(s_day.AddHours(20));
        var s = new LocalNotificationScheduler(null, new FixedClock(now), recorder);
        // The slot is exactly now, so it is zero ticks late and gets scheduled, already due.
        var (m, _) = Start(env, Days([(20, 0)]), now, s);
        // The clock does not move, so the notice can only appear because running frames poll the
        // scheduler.
        env.Host.Advance(1.1f);
        Assert.Equal("20:0", Assert.Single(recorder.Shown).Title);
        Assert.Empty(s.Pending);
    }
}
