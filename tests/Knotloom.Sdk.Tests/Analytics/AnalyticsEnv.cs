using Knotloom.Engine;
using Knotloom.Sdk.Analytics;

namespace Knotloom.Sdk.Tests.Analytics;

/// <summary>A headless engine, a fresh event folder, a fixed clock and the log captured.</summary>
public sealed class AnalyticsEnv : IDisposable
{
    public static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public HeadlessHost Host { get; } = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "knotloom-sdk-" + Guid.NewGuid().ToString("N"));
    public List<(bool IsError, string Text)> Lines { get; } = new();
    public DateTime Clock = Noon;

    public AnalyticsEnv()
    {
        AnalyticsService.Reset();
        AnalyticsService.FolderOverride = Folder;
        AnalyticsService.UtcNow = () => Clock;
        Log.Reset();
        Log.Sink = (isError, text) => Lines.Add((isError, text));
    }

    /// <summary>Steps frames until the condition holds, giving background work real time to finish.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public string LogPath => Path.Combine(Folder, AnalyticsService.FileName);

    public void Dispose()
    {
        Host.Dispose();
        AnalyticsService.Reset();
        Log.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>A plain component to own routines.</summary>
public sealed class Owner : Component { }
