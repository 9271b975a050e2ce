namespace Knotloom.Engine;

/// <summary>A world's frame time. Scaled time drives game delays; real time ignores the scale
/// (the game never changes the scale, but the two are kept apart).</summary>
public sealed class Clock
{
    public const float FixedDeltaTime = 0.02f;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public float TimeSinceStart { get; internal set; }
    public float RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    // Double-precision clocks for timers and waits, so long sessions keep exact delays.
    internal double ScaledClock, RealtimeClock;
}

/// <summary>The current world's clock, for the classes that read the time by name.</summary>
public static class Time
{
    public const float FixedDeltaTime = Clock.FixedDeltaTime;

    static Clock Clock => World.Current.Clock;

    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedStep => Clock.InFixedStep;
    internal static double ScaledClock => Clock.ScaledClock;
    internal static double RealtimeClock => Clock.RealtimeClock;
}
