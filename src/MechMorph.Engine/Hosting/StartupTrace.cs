using System.Diagnostics;

namespace MechMorph.Engine.Hosting;

/// <summary>
/// With MECHMORPH_STARTUP_TRACE=1, prints to stderr when each start-up step ended: milliseconds since the process
/// started, the thread, and the methods compiled so far with the time the compiler took, all threads and this one
/// (to tell JIT from the rest).
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("MECHMORPH_STARTUP_TRACE") == "1";
    private static DateTime _processStart;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        if (_processStart == default) _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        double mine = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        string thread = Environment.CurrentManagedThreadId == 1 ? "main" : "worker";
        Console.Error.WriteLine($"startup: {what} at {ms:0} ms ({thread}; {methods} methods compiled in {jit:0} ms, {mine:0} ms of it on this thread)");
    }
}
