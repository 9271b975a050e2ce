using Knotloom.Engine;

namespace Knotloom.Sdk.Analytics;

/// <summary>The analytics service's application object: made by a successful dependency check,
/// disposed of when the game quits.</summary>
public sealed class AnalyticsApp : IDisposable
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public AnalyticsApp? Default;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    static readonly object s_gate = new();

    AnalyticsApp() { }

    /// <summary>The application object, or null before a successful check and after disposal.</summary>
    public static AnalyticsApp? DefaultInstance
    {
        get { lock (s_gate) return State.Default; }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Checks, off the main thread, that the event folder exists, creating it when it
    /// does not. Never faults: any failure is reported as a status.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Read on the caller's thread: the folder setting belongs to the main thread.
        string folder = AnalyticsService.Folder;
        return Task.Run(() =>
        {
            DependencyStatus status;
            try
            {
                Directory.CreateDirectory(folder);
                status = DependencyStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                status = DependencyStatus.UnavailableMissing;
            }
            catch (Exception)
            {
                status = DependencyStatus.UnavailableOther;
            }
            if (status == DependencyStatus.Available)
                lock (s_gate) State.Default ??= new AnalyticsApp();
            return status;
        });
    }

    /// <summary>Shuts the service down: collection goes off and later events are dropped.
    /// Every event is already on disk when its call returns, so nothing is pending.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        lock (s_gate) if (State.Default == this) State.Default = null;
        AnalyticsService.SetAnalyticsCollectionEnabled(false);
        Log.Info("Analytics :: service shut down");
    }

    /// <summary>Forgets the application object (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) State.Default = null;
    }
}
