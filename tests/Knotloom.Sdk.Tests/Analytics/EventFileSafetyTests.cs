/*
 * Checks that the event writer leaves files outside its folder untouched and keeps its own files
 * small. Links are planted at the current and the older log path, pointing at a file whose text
 * must survive: at the first the writer refuses to write, at the second rotation replaces the
 * link. The size test sets a small MaxFileBytes and reads both files back as one sequence.
 */
using System.Runtime.Versioning;
using Knotloom.Sdk.Analytics;

namespace Knotloom.Sdk.Tests.Analytics;

/// <summary>The event file: never written through a link, kept within its size bound.</summary>
public class EventFileSafetyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a dangling link: following it would create the file it names
    [UnsupportedOSPlatform("windows")]
    public void An_event_file_that_is_a_symbolic_link_is_refused_with_one_line_and_nothing_is_written_through_it(bool targetExists)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var env = new AnalyticsEnv();
        using var outside = new Outside();
        // In the other case the target is left missing, so the link dangles and the check below is
        // that no file has appeared there.
        if (targetExists) File.WriteAllText(outside.File, "keep\n");
        Directory.CreateDirectory(env.Folder);
        File.CreateSymbolicLink(env.LogPath, outside.File);
        AnalyticsService.SetAnalyticsCollectionEnabled(true);

        AnalyticsService.LogEvent("A");
        // A second event shows that the refusal is reported once and not for each event.
        AnalyticsService.LogEvent("B");

        if (targetExists) Assert.Equal("keep\n", File.ReadAllText(outside.File));
        else Assert.False(File.Exists(outside.File));
        var line = Assert.Single(env.Lines, l => l.IsError);
        Assert.Contains("symbolic link", line.Text);
    }

    [Fact]
    public void The_event_file_keeps_within_its_bound_with_the_events_before_them_in_one_older_file()
    {
        using var env = new AnalyticsEnv();
        // With this name and clock a line takes 50 bytes including a one-byte newline, so a file
        // holds at most 8 events and 40 events force several rotations.
        AnalyticsService.MaxFileBytes = 400;
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        for (int i = 0; i < 40; i++) AnalyticsService.LogEvent($"E_{i:D2}");

        Assert.InRange(new FileInfo(env.LogPath).Length, 1, 400);
        Assert.InRange(new FileInfo(AnalyticsService.RotatedLogPath).Length, 1, 400);
        var older = AnalyticsLogReader.Read(AnalyticsService.RotatedLogPath);
        var newer = AnalyticsLogReader.Read(env.LogPath);
        // The older file comes first, so the joined names should run in logging order. With 16
        // names kept, the expected run starts at 40 - 16 = 24 and goes from E_24 to E_39.
        var names = older.Names.Concat(newer.Names).ToList();
        // The latest events, in order, none missing where one file ends and the other starts.
        Assert.Equal(Enumerable.Range(40 - names.Count, names.Count).Select(i => $"E_{i:D2}"), names);
        // Without a lower bound, a writer that kept hardly anything would still pass the order
        // check.
        Assert.True(names.Count >= 8, string.Join(",", names));
        Assert.Equal(0, older.SkippedLines + newer.SkippedLines);
        Assert.DoesNotContain(env.Lines, l => l.IsError);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_link_planted_at_the_older_file_is_replaced_by_the_rotation_not_written_through()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var env = new AnalyticsEnv();
        using var outside = new Outside();
        File.WriteAllText(outside.File, "keep\n");
        Directory.CreateDirectory(env.Folder);
        File.CreateSymbolicLink(AnalyticsService.RotatedLogPath, outside.File);
        // These lines are about 48 bytes, so some four fit in 200 and ten events must rotate at
        // least once, which is when the planted link is met.
        AnalyticsService.MaxFileBytes = 200;
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        for (int i = 0; i < 10; i++) AnalyticsService.LogEvent("E" + i);

        Assert.Equal("keep\n", File.ReadAllText(outside.File));
        // LinkTarget is null for an ordinary file, so the link itself was replaced and its target
        // left alone.
        Assert.Null(new FileInfo(AnalyticsService.RotatedLogPath).LinkTarget);
        Assert.NotEmpty(AnalyticsLogReader.Read(AnalyticsService.RotatedLogPath).Events);
    }

    /// <summary>A file name outside the event folder, removed afterwards.</summary>
    sealed class Outside : IDisposable
    {
        /// <summary>
        /// Only a name is made here; each test decides whether the file exists. The property hides
        /// System.IO.File inside this class, which is why Dispose spells out the full name.
        /// </summary>
        public string File { get; } = Path.Combine(Path.GetTempPath(), "knotloom-outside-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (System.IO.File.Exists(File)) System.IO.File.Delete(File);
        }
    }
}
