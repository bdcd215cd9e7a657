using System.Runtime.CompilerServices;

namespace Messaging.Tests.Service;

internal static class TestProcessSetup
{
    /// <summary>
    /// Test methods block pool threads while they wait on conditions, and the local router's sockets
    /// complete on the same pool: with only one pool thread per core, the router stalls for as long as
    /// the pool takes to grow, and timing tests see late answers.
    /// </summary>
    [ModuleInitializer]
    internal static void GiveThePoolRoom()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}
