namespace MechMorph.Bench;

/// <summary>
/// Runtime code-generation settings, each in fresh processes of the game's executable (headless, the built-in
/// player from the main menu, 60 s of play): wall time against the runtime's defaults, settings interleaved.
/// </summary>
public static class JitBench
{
    private static readonly (string Name, Dictionary<string, string> Env)[] Settings =
    {
        ("runtime defaults", new()),
        ("as shipped", new()),
        ("tiered PGO off", new() { ["DOTNET_TieredPGO"] = "0" }),
        ("no call-counting delay", new() { ["DOTNET_TC_CallCountingDelayMs"] = "0" }),
        ("PGO off, no delay", new() { ["DOTNET_TieredPGO"] = "0", ["DOTNET_TC_CallCountingDelayMs"] = "0" }),
        ("quick JIT for loops off", new() { ["DOTNET_TC_QuickJitForLoops"] = "0" }),
        ("framework ReadyToRun off", new() { ["DOTNET_ReadyToRun"] = "0" }),
        ("tiering off (full JIT)", new() { ["DOTNET_TieredCompilation"] = "0" }),
    };

    public static void Run(string[] args)
    {
        string? game = StartupBench.GameDll();
        if (game is null)
        {
            Console.WriteLine("  build src/MechMorph.Desktop in Release first (dotnet build -c Release src/MechMorph.Desktop)");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "mechmorph-jit-bench");
        // A ReadyToRun publish of the game (dotnet publish src/MechMorph.Desktop -c Release -r linux-x64
        // --self-contained false -p:PublishReadyToRun=true -o DIR), when BENCH_R2R names its MechMorph.dll.
        string? r2r = Environment.GetEnvironmentVariable("BENCH_R2R") is { Length: > 0 } p && File.Exists(p) ? p : null;
        var rows = Settings.Select(s => (s.Name, Dll: game, s.Env)).ToList();
        // The same build with our assemblies left as IL (dotnet build src/MechMorph.Desktop -c Release
        // -p:ReadyToRunInBuild=false -o DIR), when BENCH_IL names its MechMorph.dll: what precompiling them buys.
        if (Environment.GetEnvironmentVariable("BENCH_IL") is { Length: > 0 } il && File.Exists(il))
        {
            rows.Add(("our code as IL, defaults", il, new Dictionary<string, string>()));
            rows.Add(("our code as IL, as shipped", il, new Dictionary<string, string>()));
        }
        if (r2r is not null)
        {
            rows.Add(("ReadyToRun publish", r2r, new Dictionary<string, string>()));
            rows.Add(("ReadyToRun, as shipped", r2r, new Dictionary<string, string>()));
        }
        var walls = rows.Select(_ => new Spread()).ToArray();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < rows.Count; i++)
            {
                // Every row but "as shipped" starts from the runtime's defaults (the settings the executable ships
                // with switched back) and changes only its own.
                var env = new Dictionary<string, string>();
                if (!rows[i].Name.Contains("as shipped")) foreach (var (k, v) in Defaults) env[k] = v;
                foreach (var (k, v) in rows[i].Env) env[k] = v;
                var (wall, _) = StartupBench.Launch(rows[i].Dll, $"--headless --autoplay --seconds 60 --data-dir {data}", env);
                walls[i].Add(wall);
            }
        double baseline = walls[0].Median;
        Console.WriteLine("  a fresh process each: headless, the built-in player from the main menu, 60 s of play");
        for (int i = 0; i < rows.Count; i++)
        {
            Console.WriteLine($"  {rows[i].Name,-26} {walls[i].Show("0")} ms wall, {walls[i].Median / baseline:0.00} of the defaults");
            Figures.Record($"jit: {rows[i].Name}", walls[i], "ms");
        }
    }

    // What the runtime would do with no settings of ours.
    private static readonly Dictionary<string, string> Defaults = new()
    {
        ["DOTNET_TieredPGO"] = "1",
        ["DOTNET_TC_CallCountingDelayMs"] = "100",
        ["DOTNET_TC_QuickJitForLoops"] = "1",
        ["DOTNET_TieredCompilation"] = "1",
    };
}
