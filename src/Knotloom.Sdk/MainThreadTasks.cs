using System.Collections;
using Knotloom.Engine;

namespace Knotloom.Sdk;

/// <summary>Brings the result of background work back to the main thread, where every game
/// callback runs.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread, from the frame loop, once
    /// <paramref name="task"/> has finished (also when it failed). Never runs before the next frame,
    /// even for a finished task, so callers see the same order either way. The wait is a timed
    /// routine of <paramref name="owner"/>: it must be active, and the continuation is dropped when
    /// the owner is destroyed first.</summary>
    public static void ContinueOnMainThread<T>(this Task<T> task, Component owner, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(continuation);
        owner.StartRoutine(WaitFor(task, continuation));
    }

    static IEnumerator WaitFor<T>(Task<T> task, Action<Task<T>> continuation)
    {
        yield return null;
        if (!task.IsCompleted) yield return Wait.Until(() => task.IsCompleted);
        continuation(task);
    }
}
