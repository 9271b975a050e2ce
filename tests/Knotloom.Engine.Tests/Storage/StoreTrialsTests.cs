using Knotloom.StoreHarness;

namespace Knotloom.Engine.Tests.Storage;

/// <summary>A few rounds of the store's crash trials and fuzzing; the trials are tests/Knotloom.StoreHarness, the long runs bench/Knotloom.StoreTrials.</summary>
public class StoreTrialsTests
{
    [Fact]
    public void A_writing_process_killed_at_random_moments_always_leaves_the_old_or_the_new_value()
    {
        var report = CrashTrials.Run(trials: 10, seed: 7);
        Assert.True(report.Lost == 0, report.ToString());
    }

    [Fact]
    public void Two_unlocked_copies_started_together_on_a_new_folder_leave_a_store_that_opens()
    {
        var report = CrashTrials.RunTwins(tries: 3, seed: 3);
        Assert.True(report.Lost == 0, report.ToString());
    }

    [Fact]
    public void Arbitrary_store_bytes_never_throw_and_anything_not_a_whole_store_reads_as_defaults_and_is_set_aside()
    {
        var report = StoreFuzz.Run(inputs: 600, seed: 20240501);
        Assert.True(report.Failures.Count == 0, report.ToString());
        Assert.Equal(0, report.Threw);
        // The inputs reach both sides: files the store opens and files it sets aside.
        Assert.InRange(report.Accepted, 30, 570);
    }
}
