using MechMorph.Bench;

// Each benchmark prints its figures beside a baseline measured in the same run, as a ratio.
var benches = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["nav"] = NavBench.Run,
    ["level3"] = Level3Bench.Run,
    ["lastlevel"] = LastLevelBench.Run,
};

string which = args.Length > 0 ? args[0] : "all";
if (which == "all")
{
    foreach (var (name, run) in benches)
    {
        Console.WriteLine($"== {name}");
        run(args.Skip(1).ToArray());
    }
    return 0;
}
if (!benches.TryGetValue(which, out var bench))
{
    Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: {string.Join(", ", benches.Keys)}, all.");
    return 2;
}
bench(args.Skip(1).ToArray());
return 0;
