using System.Reflection;
using Knotloom.Engine;
using Xunit.v3;

[assembly: Knotloom.Tests.OwnWorld]

namespace Knotloom.Tests;

/// <summary>Every test starts with a world of its own on its own flow, so tests run side by side
/// without sharing a clock, a store, a log or a scene. A test whose class made a host already keeps
/// that host's world.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class OwnWorldAttribute : BeforeAfterTestAttribute
{
    // Tests side by side hold the pool's threads while they step their worlds; the work a game
    // hands to the pool (a hint's search, a service check, a download) must still start at once.
    static readonly bool s_poolWidened = WidenPool();

    static bool WidenPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        return ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount + 16), ports);
    }

    public override void Before(MethodInfo methodUnderTest, IXunitTest test)
    {
        _ = s_poolWidened;
        if (World.CurrentOrNull == null) new World().MakeCurrent();
    }
}
