using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;
using MechMorph.Game.Autoplay;
using MechMorph.Game.Gameplay;

namespace MechMorph.Bench;

/// <summary>
/// What a steady frame allocates, by type: the runtime reports every object allocated while the frames run (its
/// sampled-allocation events), and the objects of the frame's thread are counted by type name. A finding tool, not a
/// figure: `allocwho [level] [fight|busy] [window] [asbench] [frames]`. Built with <c>-p:AllocationProbe=true</c> it also names
/// the part of the frame that allocated (component, system, drawing stage) and lists each allocating call by frame.
/// </summary>
public static class AllocTraceBench
{
    public static void Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 3;
        bool busy = args.Contains("busy");
        bool window = args.Contains("window");
        int frames = args.Length > 0 && int.TryParse(args[^1], out int n) && n > 20 ? n : 3000;
        Console.WriteLine($"level {level}, {(busy ? "every enemy engaged" : "the built-in player fighting")}, {(window ? "window" : "headless")}, {frames} frames");

        Action step;
        Action? tick = null;
        IDisposable host;
        if (window)
        {
            var w = new WindowHost(Options(level, !busy), new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
            w.Boot();
            host = w;
            step = () => w.Step(1 / 60f, 1 / 60.0);
        }
        else
        {
            var h = new HeadlessHost(Options(level, !busy));
            h.Boot();
            host = h;
            step = () => h.Step();
        }
        using var _ = host;
        for (int i = 0; i < 3; i++) step();
        // As `bench alloc` plays it: the fly-over watched, the player mortal, 12 s before the frames counted.
        bool benchTiming = args.Contains("asbench");
        if (!benchTiming) GameplayHandler.instance!.SkipCinematic();
        var world = Engine.World.Current!;
        if (!busy && world.FindObjectOfType<AutoplayBot>() is { } bot) bot.LastLevel = level;
        if (busy) tick = level == 3 ? Level3Bench.Engage(world).Tick : LastLevelBench.Engage(world).Tick;
        // Past the opening and into the fight; the warm-up grows what it grows.
        for (int i = 0; i < (benchTiming ? 720 : 900); i++) { if (!benchTiming) Immortal(); tick?.Invoke(); step(); }

        using var listener = new Listener();
        AllocationProbe.Enabled = true;
        long total = 0;
        int gen0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            if (!benchTiming) Immortal();
            tick?.Invoke();
            AllocationProbe.Frame = f;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            step();
            total += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        AllocationProbe.Enabled = false;
        if (!AllocationProbe.Compiled) Console.WriteLine("  (build with -p:AllocationProbe=true to see which part of the frame allocated)");
        foreach (var (k, v) in AllocationProbe.Totals.OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine($"  {v.Bytes,10} B {v.Calls,6} calls  {k.Part} ({k.Stage})");
        if (AllocationProbe.Entries.Count > 0) Console.WriteLine("  by frame:");
        foreach (var e in AllocationProbe.Entries) Console.WriteLine($"    frame {e.Frame,5}  {e.Bytes,8} B  {e.Part} ({e.Stage})");
        Thread.Sleep(1500); // the events arrive a little late
        Console.WriteLine($"  {total / (double)frames:0.0} B a frame on the frame's thread, {GC.CollectionCount(0) - gen0} gen0 collections");
        foreach (var (type, (count, bytes)) in listener.Seen.OrderByDescending(kv => kv.Value.Bytes).Take(40))
            Console.WriteLine($"  {bytes,10} B {count,7} x {type}");
        foreach (var (k, v) in listener.Names) Console.WriteLine($"  event {v} x {k}");
    }

    private static void Immortal()
    {
        if (GameplayHandler.instance is { } h) h.currentHealth = h.maxHealth;
    }

    private static HostOptions Options(int level, bool autoplay) => new()
    {
        FirstScene = "Gameplay",
        Setup = w => Game.GameSetup.Register(w, new Game.GameLaunchOptions { Level = level, Autoplay = autoplay, Ads = Kits.Ads.AdSimulationSettings.ForTests() }),
    };

    private sealed class Listener : EventListener
    {
        public readonly ConcurrentDictionary<string, (long Count, long Bytes)> Seen = new();
        public readonly ConcurrentDictionary<string, int> Names = new();
        // Made on the frame's thread, so this is its id.
        private readonly long _osThread = Gettid();

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GettidNative();
        private static long Gettid() => GettidNative();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword (1) with the sampled-allocation keyword for every object (0x200000).
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x200001);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (Environment.GetEnvironmentVariable("ALLOCWHO_DUMP") == "1") Names.AddOrUpdate(e.EventName + "(" + string.Join(",", e.PayloadNames ?? []) + ")", 1, (_, v) => v + 1);
            if (e.OSThreadId != _osThread || e.Payload is null || e.PayloadNames is null) return;
            int ti = e.PayloadNames.IndexOf("TypeName");
            int si = e.PayloadNames.IndexOf("TotalSizeForTypeSample");
            int ci = e.PayloadNames.IndexOf("ObjectCountForTypeSample");
            if (ti < 0) return;
            string type = e.Payload[ti]?.ToString() ?? "?";
            long size = si >= 0 ? Convert.ToInt64(e.Payload[si]) : 0;
            long count = ci >= 0 ? Convert.ToInt64(e.Payload[ci]) : 1;
            Seen.AddOrUpdate(type, (count, size), (_, v) => (v.Count + count, v.Bytes + size));
        }
    }
}
