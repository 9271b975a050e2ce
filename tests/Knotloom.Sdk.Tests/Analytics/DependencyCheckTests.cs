/*
 * Covers the start-up check that prepares the event folder and creates the app object, along with
 * the helper that brings a task's result back to the main thread. The continuation runs from the
 * frame loop, so tests step the host until it has been called. It is tied to an owner component
 * and is dropped if that owner is destroyed first. Disposing the app object ends collection.
 */
using Knotloom.Engine;
using Knotloom.Sdk.Analytics;

namespace Knotloom.Sdk.Tests.Analytics;

public class DependencyCheckTests
{
    [Fact]
    public void The_check_reports_available_on_the_main_thread_from_the_frame_loop_and_makes_the_app_object()
    {
        using var env = new AnalyticsEnv();
        var owner = new SceneObject("analytics").AddComponent<Owner>();
        int mainThread = Environment.CurrentManagedThreadId;
        DependencyStatus? status = null;
        int thread = -1, calls = 0;

        AnalyticsApp.CheckAndFixDependenciesAsync().ContinueOnMainThread(owner, t =>
        {
            calls++;
            status = t.Result;
            thread = Environment.CurrentManagedThreadId;
        });
        // No frame has been stepped yet, so the continuation must not have run, however quickly
        // the check itself finished.
        Assert.Null(status);

        Assert.True(env.StepUntil(() => status != null, 5f));
        // Extra frames give a wrongly repeated continuation the chance to show up in the call
        // count.
        env.Host.Step(3);
        Assert.Equal(DependencyStatus.Available, status);
        Assert.Equal(mainThread, thread);
        Assert.Equal(1, calls);
        Assert.True(Directory.Exists(env.Folder));
        Assert.NotNull(AnalyticsApp.DefaultInstance);
    }

    [Fact]
    public async Task A_folder_that_cannot_be_made_is_reported_unavailable_and_makes_no_app_object()
    {
        using var env = new AnalyticsEnv();
        // A file at the folder's path makes creating the directory fail.
        File.WriteAllText(env.Folder, "in the way");
        try
        {
            var task = AnalyticsApp.CheckAndFixDependenciesAsync();
            Assert.Equal(DependencyStatus.UnavailableMissing, await task);
            Assert.Null(AnalyticsApp.DefaultInstance);
        }
        finally
        {
            File.Delete(env.Folder);
        }
    }

    [Fact]
    public void A_continuation_whose_owner_is_destroyed_first_never_runs()
    {
        using var env = new AnalyticsEnv();
        var owner = new SceneObject("analytics").AddComponent<Owner>();
        bool ran = false;
        var pending = new TaskCompletionSource<int>();
        pending.Task.ContinueOnMainThread(owner, _ => ran = true);
        // The owner goes, and a frame passes, before the task completes. The result then arrives
        // with nobody to receive it, and the later frames would run the continuation if it were
        // still queued.
        SceneObject.Destroy(owner.SceneObject);
        env.Host.Step();
        pending.SetResult(1);
        env.Host.Step(3);
        Assert.False(ran);
    }

    [Fact]
    public async Task Disposing_the_app_object_switches_collection_off()
    {
        using var env = new AnalyticsEnv();
        await AnalyticsApp.CheckAndFixDependenciesAsync();
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        // Collection was switched on just before, so the missing file below is the work of Dispose
        // alone.
        AnalyticsApp.DefaultInstance!.Dispose();
        AnalyticsService.LogEvent("AFTER_QUIT");
        Assert.Null(AnalyticsApp.DefaultInstance);
        Assert.False(File.Exists(env.LogPath));
    }
}
