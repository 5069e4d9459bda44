// Each test opens its own game run (Foundation/GameRun), so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Vastrel.Game.Tests;

static class TestThreads
{
    // Test threads drive frames and wait on the clock while the servers they start answer on the
    // thread pool; on a busy machine the pool's slow growth left requests unserved for seconds.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
