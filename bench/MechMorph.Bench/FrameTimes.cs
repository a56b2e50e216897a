using System.Diagnostics;
using MechMorph.Engine.Raylib;

namespace MechMorph.Bench;

/// <summary>How long each window frame takes: <paramref name="tick"/> (the bench's own driver) runs outside the timing.</summary>
internal static class FrameTimes
{
    public const float Frame = 1f / 60f;

    /// <summary>The times of <paramref name="frames"/> frames after <paramref name="warmUp"/> untimed ones, sorted, in ms.</summary>
    public static List<double> Sorted(WindowHost host, Action? tick, int warmUp, int frames)
    {
        for (int i = 0; i < warmUp; i++) { tick?.Invoke(); host.Step(Frame, Frame); }
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            tick?.Invoke();
            sw.Restart();
            host.Step(Frame, Frame);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    public static double Median(List<double> sorted) => sorted[sorted.Count / 2];
}
