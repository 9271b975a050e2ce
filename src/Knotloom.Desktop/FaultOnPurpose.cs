using Knotloom.Engine;

namespace Knotloom.Desktop;

/// <summary>Where --fault fails.</summary>
enum FaultKind
{
    /// <summary>In the frame loop, outside the engine's guard around each component.</summary>
    Frame,
    /// <summary>On a thread a component started, as work handed to the background would.</summary>
    Thread,
}

/// <summary>--fault: a failure on purpose, a second into the run, so that the crash report, the
/// notice and the exit status can be seen and tested as a player would meet them.</summary>
static class FaultOnPurpose
{
    public const float AfterSeconds = 1f;
    static bool s_raised;

    public static void Raise(FaultKind kind)
    {
        if (s_raised) return;
        s_raised = true;
        if (kind == FaultKind.Frame) throw new InvalidOperationException("a fault on purpose in the frame loop (--fault frame)");
        new SceneObject("FaultOnPurpose").AddComponent<ThreadFault>();
    }

    /// <summary>A component whose worker thread throws.</summary>
    sealed class ThreadFault : Component
    {
        protected override void Start()
        {
            var worker = new System.Threading.Thread(() => throw new InvalidOperationException("a fault on purpose on a worker thread (--fault thread)"))
            { Name = "fault on purpose", IsBackground = true };
            worker.Start();
        }
    }
}
