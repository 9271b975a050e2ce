/*
 * Tests the reminder scheduler through a real file in a temporary folder, with a clock moved by
 * hand and fake notifiers in place of a desktop. A test schedules reminders, moves the clock and
 * polls. It then looks at what the notifier recorded, what was logged, or what a second scheduler
 * reads from the same file. The last test checks the PNG encoder alone.
 */
using Knotloom.Engine;
using Knotloom.Sdk.Notifications;

namespace Knotloom.Sdk.Tests.Notifications;

public sealed class SchedulerTests : IDisposable
{
    static readonly DateTimeOffset s_evening = new(2026, 12, 23, 18, 30, 0, TimeSpan.Zero);
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotloom-notes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the log sink, so tests can assert on what was logged.
    /// </summary>
    readonly List<string> _lines = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and an empty line
    /// list.
    /// </summary>
    public SchedulerTests()
    {
        new World().MakeCurrent();
        Directory.CreateDirectory(_folder);
        Log.Reset();
        Log.Sink = (_, line) => _lines.Add(line);
    }

    public void Dispose()
    {
        // The log is static and outlives the instance, so the sink is taken off before the next
        // test.
        Log.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string Store => Path.Combine(_folder, "notifications.json");

    /// <summary>
    /// Calling this twice in one test stands for a restart: the new scheduler shares only the file
    /// with the earlier one.
    /// </summary>
    LocalNotificationScheduler Make(FixedClock clock, IDesktopNotifier notifier) => new(Store, clock, notifier, _folder);

    /// <summary>Polls until the notifier's answers have come back and been read.</summary>
    static void Settle(LocalNotificationScheduler s)
    {
        // Notifier answers arrive as tasks, so polling goes on for at least 100 ms of sleep to let
        // them be read.
        for (int i = 0; i < 50; i++) { Thread.Sleep(2); s.Poll(); }
    }

    [Fact]
    public void Pending_reminders_are_kept_in_the_file_and_the_next_start_replaces_them()
    {
        var clock = new FixedClock(s_evening);
        var first = Make(clock, new RecordingNotifier());
        first.Initialize(cancelAllPending: true);
        first.ScheduleOneShot("A", "a", TimeSpan.FromHours(2), "icon_0", "icon_1", "");
        first.ScheduleOneShot("B", "b", TimeSpan.FromHours(20), "icon_0", "icon_1", "x");

        var reopened = Make(clock, new RecordingNotifier());
        // Compares the whole list, so order and every compared field must survive the file.
        Assert.Equal(first.Pending, reopened.Pending);
        Assert.Equal(s_evening.AddHours(20), reopened.Pending[1].FireAt);

        reopened.Initialize(cancelAllPending: true);
        reopened.ScheduleOneShot("C", "c", TimeSpan.FromHours(1), "icon_0", "icon_1", "");
        // A third scheduler reads the file: A and B were dropped by the cancelling start, leaving
        // only C.
        Assert.Equal(["C"], Make(clock, new RecordingNotifier()).Pending.Select(p => p.Title));
    }

    [Fact]
    public void A_due_reminder_is_shown_once_with_its_texts_and_icons_and_leaves_the_file()
    {
        File.WriteAllBytes(Path.Combine(_folder, "icon_0.png"), [1]);
        File.WriteAllBytes(Path.Combine(_folder, "icon_1.png"), [1]);
        var clock = new FixedClock(s_evening);
        var notifier = new RecordingNotifier();
        var s = Make(clock, notifier);
        s.Initialize(true);
        s.ScheduleOneShot("Evening untangle", "Wind down", TimeSpan.FromMinutes(30), "icon_0", "icon_1", "");
        s.ScheduleOneShot("Tomorrow", "later", TimeSpan.FromHours(24), "icon_0", "icon_1", "");

        Assert.Equal(0, s.Poll());
        clock.Now = s_evening.AddMinutes(30);
        Assert.Equal(1, s.Poll());
        // The clock has not moved since the last poll, so a second showing here would be a repeat.
        Assert.Equal(0, s.Poll());

        var shown = Assert.Single(notifier.Shown);
        Assert.Equal(("Evening untangle", "Wind down"), (shown.Title, shown.Body));
        Assert.Equal(Path.Combine(_folder, "icon_0.png"), shown.SmallIconPath);
        Assert.Equal(Path.Combine(_folder, "icon_1.png"), shown.LargeIconPath);
        Assert.Equal(["Tomorrow"], Make(clock, notifier).Pending.Select(p => p.Title));
    }

    [Theory]
    [InlineData(false)]   // the notifier answers that nothing was shown
    [InlineData(true)]    // the notifier throws
    public void Where_no_notifier_answers_nothing_breaks_and_one_line_says_so(bool throws)
    {
        var clock = new FixedClock(s_evening);
        IDesktopNotifier notifier = throws ? new BrokenNotifier() : new RecordingNotifier(answers: false);
        var s = Make(clock, notifier);
        s.Initialize(true);
        for (int i = 0; i < 3; i++) s.ScheduleOneShot("R" + i, "r", TimeSpan.FromMinutes(i), "icon_0", "icon_1", "");
        clock.Now = s_evening.AddMinutes(1);
        // The reminders fall due at minutes 0, 1 and 2, so minute 1 takes two (one due exactly
        // then) and minute 5 the third.
        Assert.Equal(2, s.Poll());
        clock.Now = s_evening.AddMinutes(5);
        Assert.Equal(1, s.Poll());
        Settle(s);
        // Three reminders failed over two polls, yet the message may appear only once.
        Assert.Single(_lines, l => l.Contains("no desktop notifier", StringComparison.Ordinal));
        Assert.Empty(s.Pending);
    }

    [Fact]
    public void A_damaged_pending_file_reads_as_empty_and_is_replaced()
    {
        // The JSON is cut off midway and has a number as its title.
        File.WriteAllText(Store, "{ \"pending\": [ { \"title\": 3 ");
        var s = Make(new FixedClock(s_evening), new RecordingNotifier());
        Assert.Empty(s.Pending);
        Assert.Contains(_lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        s.Initialize(true);
        s.ScheduleOneShot("A", "a", TimeSpan.FromHours(1), "icon_0", "icon_1", "");
        Assert.Single(Make(new FixedClock(s_evening), new RecordingNotifier()).Pending);
    }

    [Fact]
    public void Icons_are_written_as_real_png_files()
    {
        // Four bytes per pixel, 3 wide and 2 high: 24 bytes.
        var rgba = new byte[4 * 3 * 2];
        rgba[0] = 255; rgba[3] = 255;
        var png = PngWriter.Encode(3, 2, rgba);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // The first chunk's type follows the 8-byte signature and a 4-byte length, hence offset
        // 12.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        // The file ends with IEND's 4-byte type and 4-byte checksum.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(png, png.Length - 8, 4));
        // A 3 by 3 image needs 36 bytes, so the 24 given must be refused.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(3, 3, rgba));
    }
}
