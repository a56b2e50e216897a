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
        var walls = Settings.Select(_ => new Spread()).ToArray();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < Settings.Length; i++)
            {
                var env = new Dictionary<string, string>(Settings[i].Env);
                // The runtime's defaults: the settings the executable ships with are switched back.
                if (i == 0) foreach (var (k, v) in Defaults) env[k] = v;
                var (wall, _) = StartupBench.Launch(game, $"--headless --autoplay --seconds 60 --data-dir {data}", env);
                walls[i].Add(wall);
            }
        double baseline = walls[0].Median;
        for (int i = 0; i < Settings.Length; i++)
        {
            Console.WriteLine($"  {Settings[i].Name,-26} {walls[i].Show("0")} ms wall, {walls[i].Median / baseline:0.00} of the defaults");
            Figures.Record($"jit: {Settings[i].Name}", walls[i], "ms");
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
