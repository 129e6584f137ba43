using System.Runtime.CompilerServices;

namespace Corvellan.Platform.Tests;

/// <summary>
/// Many tests here run in parallel and keep their thread busy (physics, frames of the headless host),
/// while the loopback servers and HTTP clients of others finish on pool threads. With the pool's floor
/// at the core count, such work could wait half a second for a new thread and miss a short time-out;
/// a higher floor keeps the answers coming.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
