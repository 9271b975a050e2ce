namespace Knotloom.Engine;

/// <summary>The debug log. Lines go to <see cref="Sink"/> (the console by default); the game
/// can switch it off, but error lines still go out so a broken level or file is never silent.</summary>
public static class Log
{
    /// <summary>When false, info lines are dropped. Errors are always written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines end up: (isError, text).</summary>
    public static Action<bool, string> Sink { get; set; } = DefaultSink;

    public static void Info(string message)
    {
        if (Enabled) Sink(false, message);
    }

    public static void Error(string message) => Sink(true, message);

    static void DefaultSink(bool isError, string message)
    {
        if (isError) Console.Error.WriteLine(message);
        else Console.WriteLine(message);
    }

    /// <summary>Back to the console sink, logging on. Used when a host starts.</summary>
    public static void Reset()
    {
        Enabled = true;
        Sink = DefaultSink;
    }
}
