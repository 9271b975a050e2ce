namespace Knotloom.Engine;

/// <summary>Frame time. Scaled time drives game delays; real time ignores the scale
/// (the game never changes the scale, but the two are kept apart).</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    public static float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame (inside a fixed step: the fixed step).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public static float TimeSinceStart { get; internal set; }
    public static float RealtimeSinceStartup { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    // Double-precision clocks for timers and waits, so long sessions keep exact delays.
    internal static double ScaledClock, RealtimeClock;

    internal static void Reset()
    {
        TimeScale = 1f;
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = RealtimeSinceStartup = 0f;
        FrameCount = 0;
        ScaledClock = RealtimeClock = 0;
        InFixedStep = false;
    }
}
