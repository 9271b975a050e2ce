/*
 * Runs a HandleAnalytics component on stepped frames against the static AnalyticsService and
 * checks a good start, a failed start and a second copy. The service's state outlives a test, so
 * the constructor resets it and points it at a folder under the GameEnv, and Dispose resets it
 * again. The availability check reports from the background, so the tests wait through StepUntil
 * before they assert its outcome.
 */
using Knotloom.Engine;
using Knotloom.Sdk.Analytics;
using Knotloom.Game.Services;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Services;

public sealed class HandleAnalyticsTests : IDisposable
{
    readonly GameEnv _env = new();
    readonly string _folder;

    public HandleAnalyticsTests()
    {
        AnalyticsService.Reset();
        _folder = Path.Combine(_env.Folder, "analytics");
        AnalyticsService.FolderOverride = _folder;
    }

    /// <summary>Steps frames until the condition holds, giving the background check real time to finish.</summary>
    bool StepUntil(Func<bool> condition, float seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            _env.Host.Step();
            Thread.Sleep(1);
        }
        // Asked once more after the loop, so a condition met by the last frame before the deadline
        // still counts.
        return condition();
    }

    public void Dispose()
    {
        AnalyticsService.Reset();
        _env.Dispose();
    }

    [Fact]
    public void Start_up_checks_the_service_then_switches_collection_on_with_the_sign_up_property()
    {
        var analytics = new SceneObject("analytics").AddComponent<HandleAnalytics>();
        Assert.Same(analytics, HandleAnalytics.Instance);
        Assert.Same(SceneManager.PersistentScene, analytics.SceneObject.Scene);
        // The status before the check reports; the next test waits for it to change from this
        // value.
        Assert.Equal(DependencyStatus.UnavailableOther, analytics.DependencyStatus);

        // Sent before the check reports: the service is not collecting yet.
        HandleAnalytics.LogVersionedEvent("early");
        Assert.True(StepUntil(() => AnalyticsService.IsCollectionEnabled, 5f));

        Assert.Equal(DependencyStatus.Available, analytics.DependencyStatus);
        HandleAnalytics.LogVersionedEvent("later");
        var events = AnalyticsLogReader.Read().Events;
        // Assert.Single proves that "early" was dropped, not queued. The name also shows the form
        // sent: "later" becomes V_1_LATER.
        Assert.Equal("V_1_LATER", Assert.Single(events).Name);
        Assert.Equal(HandleAnalytics.SignUpProvider, events[0].UserProperties[AnalyticsService.UserPropertySignUpMethod]);
        Assert.Contains(_env.Lines, l => l.Contains("Available"));
    }

    [Fact]
    public void An_unavailable_service_is_logged_as_an_error_and_stays_off()
    {
        var errors = new List<string>();
        Log.Sink = (isError, line) => { if (isError) errors.Add(line); };
        Directory.CreateDirectory(_env.Folder);
        // A plain file sits where the service wants its folder, which makes the check fail. The
        // parent must be created first, since WriteAllText makes no directories.
        File.WriteAllText(_folder, "in the way");

        var analytics = new SceneObject("analytics").AddComponent<HandleAnalytics>();
        Assert.True(StepUntil(() => analytics.DependencyStatus != DependencyStatus.UnavailableOther, 5f));
        // Three more frames, so that a collection switch coming after the report would be caught.
        _env.Host.Step(3);

        Assert.Equal(DependencyStatus.UnavailableMissing, analytics.DependencyStatus);
        Assert.False(AnalyticsService.IsCollectionEnabled);
        Assert.Contains(errors, l => l.Contains("UnavailableMissing"));
    }

    [Fact]
    public void A_second_copy_removes_its_object_and_the_kept_one_shuts_the_service_down_at_teardown()
    {
        var kept = new SceneObject("analytics").AddComponent<HandleAnalytics>();
        var copy = new SceneObject("analytics copy").AddComponent<HandleAnalytics>();
        Assert.True(StepUntil(() => AnalyticsService.IsCollectionEnabled, 5f));
        Assert.False(copy.SceneObject.IsAlive());
        Assert.Same(kept, HandleAnalytics.Instance);
        Assert.NotNull(AnalyticsApp.DefaultInstance);

        SceneObject.Destroy(kept.SceneObject);
        // Teardown shows after a frame has run, so the step must come before the asserts.
        _env.Host.Step();
        Assert.Null(HandleAnalytics.Instance);
        Assert.Null(AnalyticsApp.DefaultInstance);
        Assert.False(AnalyticsService.IsCollectionEnabled);
    }
}
