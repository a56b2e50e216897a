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
    ["floor"] = FloorBench.Run,
    ["msaa"] = AntialiasBench.Run,
    ["fxshots"] = FxShots.Run,
    ["allocwho"] = AllocTraceBench.Run,
    ["levelshots"] = LevelShots.Run,
    ["threads"] = ThreadsBench.Run,
};

// Child modes the cold-start benchmarks launch as fresh processes.
if (args.Length > 0 && StartupBench.TryRunChild(args)) return 0;

string? save = Option("--save"), compare = Option("--compare");
bool quietTable = args.Contains("--quiet-table");
var rest = args.Where((a, i) => a is not ("--save" or "--compare" or "--quiet-table") && (i == 0 || args[i - 1] is not ("--save" or "--compare"))).ToArray();
string which = rest.Length > 0 ? rest[0] : "all";
if (which == "all")
{
    // Each benchmark runs in its own process: a window that fails to open on a busy display (raylib can crash
    // then) costs that benchmark one retry, not the whole table.
    foreach (var (name, _) in benches)
    {
        if (name is "fxshots" or "levelshots" or "allocwho" or "threads") continue; // tools and studies, no headline figure
        Console.WriteLine($"== {name}");
        string part = Path.Combine(Path.GetTempPath(), $"mechmorph-bench-{Environment.ProcessId}-{name}.json");
        for (int attempt = 0; attempt < 2; attempt++)
        {
            File.Delete(part);
            if (RunChild(name, rest.Skip(1), part) == 0 && File.Exists(part)) break;
            Console.WriteLine($"  ({name} did not finish; {(attempt == 0 ? "once more" : "left out")})");
        }
        if (File.Exists(part)) { Figures.Load(part); File.Delete(part); }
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
if (!quietTable) Figures.PrintTable(compare);
if (save is not null) Figures.Save(save);
return 0;

static int RunChild(string name, IEnumerable<string> extra, string save)
{
    var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false };
    psi.ArgumentList.Add(typeof(Figures).Assembly.Location);
    psi.ArgumentList.Add(name);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    psi.ArgumentList.Add("--save");
    psi.ArgumentList.Add(save);
    psi.ArgumentList.Add("--quiet-table");
    using var p = System.Diagnostics.Process.Start(psi)!;
    p.WaitForExit();
    return p.ExitCode;
}

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
