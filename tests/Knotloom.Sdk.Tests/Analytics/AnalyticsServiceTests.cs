/*
 * Checks the event log from both ends: what the static AnalyticsService writes to disk, and what
 * AnalyticsLogReader makes of good and damaged lines. Each test first creates an AnalyticsEnv,
 * which resets the service and points it at a fresh folder and a fixed clock; it has to come
 * before any service call, because that state is shared by the process. Collection must then be
 * switched on before events are written. LogEvent has written its line by the time it returns, so
 * tests read the file straight away.
 */
using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Sdk.Analytics;

namespace Knotloom.Sdk.Tests.Analytics;

public class AnalyticsServiceTests
{
    [Fact]
    public void Each_event_is_one_json_object_per_line_with_its_name_and_utc_time_in_order()
    {
        using var env = new AnalyticsEnv();
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.LogEvent("V_12_LEVEL_PLAY_007");
        env.Clock = AnalyticsEnv.Noon.AddSeconds(1.5);
        AnalyticsService.LogEvent("say \"hi\"\n");

        var lines = File.ReadAllLines(env.LogPath);
        // The newline inside the second name is written as an escape, which keeps the event on one
        // physical line. The clock was moved by 1.5 seconds, hence 12:00:01.500Z.
        Assert.Equal(new[]
        {
            "{\"name\":\"V_12_LEVEL_PLAY_007\",\"time\":\"2024-05-01T12:00:00.000Z\"}",
            "{\"name\":\"say \\u0022hi\\u0022\\n\",\"time\":\"2024-05-01T12:00:01.500Z\"}",
        }, lines);
        foreach (var line in lines)
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind);

        var log = AnalyticsLogReader.Read(env.LogPath);
        Assert.Equal(new[] { "V_12_LEVEL_PLAY_007", "say \"hi\"\n" }, log.Names);
        Assert.Equal(AnalyticsEnv.Noon.AddSeconds(1.5), log.Events[1].Time);
        Assert.Equal(DateTimeKind.Utc, log.Events[1].Time.Kind);
    }

    [Fact]
    public void A_local_clock_is_written_as_utc()
    {
        using var env = new AnalyticsEnv();
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        // The same instant with a local kind: in a zone two hours ahead the clock reads 14:00, and
        // the file must still say 12:00.
        env.Clock = AnalyticsEnv.Noon.ToLocalTime();
        AnalyticsService.LogEvent("E");
        Assert.Equal(AnalyticsEnv.Noon, AnalyticsLogReader.Read(env.LogPath).Events[0].Time);
    }

    [Fact]
    public void Nothing_is_written_while_collection_is_off_before_or_after_it_was_on()
    {
        using var env = new AnalyticsEnv();
        AnalyticsService.LogEvent("BEFORE");
        // While collection is off the file is not even created.
        Assert.False(File.Exists(env.LogPath));

        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.LogEvent("DURING");
        AnalyticsService.SetAnalyticsCollectionEnabled(false);
        AnalyticsService.LogEvent("AFTER");

        // BEFORE is missing too, so events logged while collection is off are dropped and not held
        // back until it is switched on.
        Assert.Equal(new[] { "DURING" }, AnalyticsLogReader.Read(env.LogPath).Names);
    }

    [Fact]
    public void User_properties_travel_with_later_events_and_a_null_value_removes_one()
    {
        using var env = new AnalyticsEnv();
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.LogEvent("PLAIN");
        AnalyticsService.SetUserProperty(AnalyticsService.UserPropertySignUpMethod, "Knotloom");
        AnalyticsService.LogEvent("SIGNED");
        // Removing the property affects later events only; the line already written for SIGNED
        // keeps its value.
        AnalyticsService.SetUserProperty(AnalyticsService.UserPropertySignUpMethod, null);
        AnalyticsService.LogEvent("PLAIN_AGAIN");

        var events = AnalyticsLogReader.Read(env.LogPath).Events;
        Assert.Empty(events[0].UserProperties);
        Assert.Equal("Knotloom", events[1].UserProperties[AnalyticsService.UserPropertySignUpMethod]);
        Assert.Empty(events[2].UserProperties);
        // With no properties set, the key is left out of the line altogether instead of being
        // written as an empty object.
        Assert.DoesNotContain("user_properties", File.ReadAllLines(env.LogPath)[0]);
    }

    [Fact]
    public void Events_are_appended_to_what_an_earlier_run_wrote_and_a_torn_last_line_costs_only_itself()
    {
        using var env = new AnalyticsEnv();
        Directory.CreateDirectory(env.Folder);
        // The second line is cut off and has no newline. NEW must therefore start on a line of its
        // own; joined to the torn text, it would be unreadable as well.
        File.WriteAllText(env.LogPath, "{\"name\":\"OLD\",\"time\":\"2024-04-30T08:00:00.000Z\"}\n{\"name\":\"TOR");
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.LogEvent("NEW");

        var log = AnalyticsLogReader.Read(env.LogPath);
        Assert.Equal(new[] { "OLD", "NEW" }, log.Names);
        Assert.Equal(1, log.SkippedLines);
    }

    [Fact]
    public void A_write_failure_is_logged_once_never_thrown_and_writing_resumes_when_the_folder_is_usable()
    {
        using var env = new AnalyticsEnv();
        // A file where the folder should be: the folder cannot be made.
        File.WriteAllText(env.Folder, "in the way");
        AnalyticsService.SetAnalyticsCollectionEnabled(true);

        AnalyticsService.LogEvent("LOST_1");
        AnalyticsService.LogEvent("LOST_2");
        // Two events were lost but only one error line was logged, so a lasting failure does not
        // fill the log.
        Assert.Single(env.Lines, l => l.IsError);

        File.Delete(env.Folder);
        // Writing resumes without switching collection on again. The two lost events are not
        // replayed, so KEPT stands alone in the file.
        AnalyticsService.LogEvent("KEPT");
        Assert.Equal(new[] { "KEPT" }, AnalyticsLogReader.Read(env.LogPath).Names);

        File.Delete(env.LogPath);
        Directory.Delete(env.Folder);
        File.WriteAllText(env.Folder, "in the way again");
        AnalyticsService.LogEvent("LOST_3");
        // The successful write in between ended the first failure, so the new one is reported
        // again: one line for each spell of failures, two in all.
        Assert.Equal(2, env.Lines.Count(l => l.IsError));
        // The environment's Dispose deletes this path as a directory, so the file standing in its
        // place is removed here.
        File.Delete(env.Folder);
    }

    [Fact]
    public void The_file_lives_in_the_player_data_folder_unless_overridden()
    {
        using var env = new AnalyticsEnv();
        // The data path is shared by the process, so it is saved here and put back in the finally
        // block even when an assertion fails.
        string saved = Application.DataPath;
        try
        {
            // With no override the service falls back to the data path. Pointing that at the
            // environment's folder keeps the test away from real player data and lets env.LogPath
            // find the file.
            AnalyticsService.FolderOverride = null;
            Application.DataPath = env.Folder;
            AnalyticsService.SetAnalyticsCollectionEnabled(true);
            AnalyticsService.LogEvent("E");
            Assert.Equal(Path.Combine(env.Folder, "analytics.jsonl"), AnalyticsService.LogPath);
            Assert.Single(AnalyticsLogReader.Read(env.LogPath).Events);
        }
        finally
        {
            Application.DataPath = saved;
        }
    }

    /// <summary>
    /// The cases fail at different stages: text that is not JSON, JSON that is not an object, a
    /// missing time, a name of the wrong type, and a time that does not parse.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":\"NO_TIME\"}")]
    [InlineData("{\"name\":7,\"time\":\"2024-05-01T12:00:00.000Z\"}")]
    [InlineData("{\"name\":\"BAD_TIME\",\"time\":\"yesterday\"}")]
    public void The_reader_skips_and_counts_lines_that_are_not_events(string line)
    {
        using var env = new AnalyticsEnv();
        Directory.CreateDirectory(env.Folder);
        // The bad line comes first, so the good one is found only if the reader carries on after
        // skipping.
        File.WriteAllLines(env.LogPath, new[] { line, "{\"name\":\"GOOD\",\"time\":\"2024-05-01T12:00:00.000Z\"}" });
        var log = AnalyticsLogReader.Read(env.LogPath);
        Assert.Equal(new[] { "GOOD" }, log.Names);
        Assert.Equal(1, log.SkippedLines);
    }
}
