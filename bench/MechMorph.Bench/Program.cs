using MechMorph.Bench;

// Each benchmark prints its figures beside a baseline measured in the same run, as a ratio, over rounds that
// interleave the two sides (min / median / max). `all` ends with one table of the headline figures;
// `--save FILE` keeps them and `--compare FILE` prints a saved run beside this one.
var benches = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["alloc"] = AllocBench.Run,
    ["projectiles"] = ProjectileBench.Run,
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["nav"] = NavBench.Run,
    ["level3"] = Level3Bench.Run,
    ["reflection"] = ReflectionBench.Run,
    ["enemies"] = EnemiesBench.Run,
    ["shadows"] = ShadowBench.Run,
    ["vehicles"] = VehicleBench.Vehicles,
    ["level3tank"] = VehicleBench.Level3Tank,
    ["startup"] = StartupBench.Run,
    ["jit"] = JitBench.Run,
    ["heli"] = HeliBench.Run,
    ["lastlevel"] = LastLevelBench.Run,
};

// Child modes the cold-start benchmarks launch as fresh processes.
if (args.Length > 0 && StartupBench.TryRunChild(args)) return 0;

string? save = Option("--save"), compare = Option("--compare");
var rest = args.Where((a, i) => a is not ("--save" or "--compare") && (i == 0 || args[i - 1] is not ("--save" or "--compare"))).ToArray();
string which = rest.Length > 0 ? rest[0] : "all";
if (which == "all")
{
    foreach (var (name, run) in benches)
    {
        Console.WriteLine($"== {name}");
        run(rest.Skip(1).ToArray());
    }
    Figures.PrintTable(compare);
    if (save is not null) Figures.Save(save);
    return 0;
}
if (!benches.TryGetValue(which, out var bench))
{
    Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: {string.Join(", ", benches.Keys)}, all.");
    return 2;
}
bench(rest.Skip(1).ToArray());
Figures.PrintTable(compare);
if (save is not null) Figures.Save(save);
return 0;

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
