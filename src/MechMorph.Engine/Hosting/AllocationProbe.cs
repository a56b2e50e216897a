using System.Diagnostics;

namespace MechMorph.Engine.Hosting;

/// <summary>
/// Which part of a frame allocated: each component callback, system, routine pass and drawing stage, with the frame
/// it happened in. A finding tool for garbage in steady frames, compiled in only when the build defines
/// ALLOCATION_PROBE (<c>-p:AllocationProbe=true</c>); in every other build the calls below vanish, so the hot loops
/// pay nothing for it. Frames run on one thread, and so does this.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Set by whoever reads the results; the probe records nothing while false.</summary>
    public static bool Enabled;

    /// <summary>The caller's frame number, written into each entry of <see cref="Entries"/>.</summary>
    public static int Frame;

    /// <summary>Bytes and calls that allocated, by the allocating part's type and the stage it was in.</summary>
    public static readonly Dictionary<(string Part, string Stage), (long Calls, long Bytes)> Totals = new();

    /// <summary>One line per allocating call, in order: frame, part, stage, bytes.</summary>
    public static readonly List<(int Frame, string Part, string Stage, long Bytes)> Entries = new();

    /// <summary>True when this build carries the probe.</summary>
    public static bool Compiled
    {
        get
        {
            bool compiled = false;
            Flag(ref compiled);
            return compiled;
        }
    }

    [Conditional("ALLOCATION_PROBE")]
    private static void Flag(ref bool compiled) => compiled = true;

    [Conditional("ALLOCATION_PROBE")]
    public static void Mark(ref long mark) => mark = GC.GetAllocatedBytesForCurrentThread();

    [Conditional("ALLOCATION_PROBE")]
    public static void Record(object part, string stage, long mark)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (!Enabled || bytes <= 0) return;
        // Off while its own books grow, so an outer part does not count them.
        Enabled = false;
        string name = part.GetType().Name;
        Totals.TryGetValue((name, stage), out var seen);
        Totals[(name, stage)] = (seen.Calls + 1, seen.Bytes + bytes);
        Entries.Add((Frame, name, stage, bytes));
        Enabled = true;
    }
}
