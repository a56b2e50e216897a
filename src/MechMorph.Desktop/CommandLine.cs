using System.CommandLine;
using System.Runtime.CompilerServices;

namespace MechMorph.Desktop;

/// <summary>
/// The game's options, read two ways. A plain command line (each option at most once, written `--name` or
/// `--name value`, every value readable) is read here directly: that is every launch a player, a script or a test
/// makes, and System.CommandLine's parser costs a cold start about 20 ms of loading and compiling before the window
/// can begin to open. Anything else (help, a mistyped or repeated option, a value that does not read, a response
/// file) goes to System.CommandLine, which reads it and explains what is wrong exactly as before.
/// </summary>
public static class CommandLine
{
    private enum Kind { Flag, Text, Whole, Number }

    private sealed record Entry(string Name, Kind Kind, string Description, Func<LaunchSettings, object?, LaunchSettings> Set);

    private static readonly Entry[] Entries =
    {
        new("--headless", Kind.Flag, "Run with no window: fixed frame time, as fast as possible.", (s, v) => s with { Headless = (bool)v! }),
        new("--data-dir", Kind.Text, "Where preferences, logs and analytics go.", (s, v) => s with { DataDir = (string?)v }),
        new("--scene", Kind.Text, "Start in this scene.", (s, v) => s with { Scene = (string?)v }),
        new("--level", Kind.Whole, "With --scene Gameplay: the 1-based level to play.", (s, v) => s with { Level = (int?)v }),
        new("--character", Kind.Whole, "With --scene Gameplay: the character index.", (s, v) => s with { Character = (int?)v }),
        new("--seconds", Kind.Number, "Stop after this many seconds (game time headless, real time in the window).", (s, v) => s with { Seconds = (double?)v }),
        new("--autoplay", Kind.Flag, "A built-in player drives the game.", (s, v) => s with { Autoplay = (bool)v! }),
        new("--screenshot", Kind.Text, "Save a PNG of the window to this file.", (s, v) => s with { Screenshot = (string?)v }),
        new("--at", Kind.Number, "With --screenshot: when to take it, in seconds.", (s, v) => s with { ScreenshotAt = (double?)v }),
        new("--ads-config", Kind.Text, "The remote ad configuration address (http:, https: or file:).", (s, v) => s with { AdsConfig = (string?)v }),
        new("--stats", Kind.Text, "At exit, write a JSON report of the run to this file.", (s, v) => s with { StatsFile = (string?)v }),
        new("--seed", Kind.Whole, "Seed for the headless run.", (s, v) => s with { Seed = (int?)v ?? 1 }),
        new("--levels", Kind.Text, "Play the levels of this file in place of the shipped levels.json.", (s, v) => s with { LevelsFile = (string?)v }),
    };

    private const string About = "MechMorph: a combat robot that turns into a car, a tank or a helicopter.";

    /// <summary>Reads the command line and runs the game; the process's exit status.</summary>
    public static int Run(string[] args, Func<LaunchSettings, int> run)
    {
        if (ReadPlain(args) is not { } settings) return RunParsed(args, run);
        // As System.CommandLine's own handler does: a failure the run did not catch ends it with status 1.
        try { return run(settings); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Unhandled exception: {ex}");
            return 1;
        }
    }

    /// <summary>The settings of a plain command line, or null when System.CommandLine must read it.</summary>
    public static LaunchSettings? ReadPlain(IReadOnlyList<string> args)
    {
        var settings = new LaunchSettings();
        Span<bool> seen = stackalloc bool[Entries.Length];
        for (int i = 0; i < args.Count; i++)
        {
            int at = IndexOf(args[i]);
            if (at < 0 || seen[at]) return null;
            seen[at] = true;
            var entry = Entries[at];
            if (entry.Kind == Kind.Flag)
            {
                settings = entry.Set(settings, true);
                continue;
            }
            if (++i >= args.Count) return null;
            string value = args[i];
            // A name where a value belongs, an empty value or a response file is System.CommandLine's to explain.
            if (value.Length == 0 || value[0] == '@' || IndexOf(value) >= 0) return null;
            object? read;
            switch (entry.Kind)
            {
                case Kind.Text:
                    if (value[0] == '-') return null;
                    read = value;
                    break;
                case Kind.Whole:
                    if (!int.TryParse(value, out int whole)) return null;
                    read = (int?)whole;
                    break;
                default:
                    if (!double.TryParse(value, out double number)) return null;
                    read = (double?)number;
                    break;
            }
            settings = entry.Set(settings, read);
        }
        return settings;
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Entries.Length; i++)
            if (string.Equals(Entries[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Kept out of <see cref="Run"/> so System.CommandLine is only loaded when it is needed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunParsed(string[] args, Func<LaunchSettings, int> run)
    {
        var root = Root(out var read);
        root.SetAction(parse => run(read(parse)));
        return root.Parse(args).Invoke();
    }

    /// <summary>The settings System.CommandLine reads from <paramref name="args"/>, or null when it finds errors.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LaunchSettings? ReadParsed(string[] args)
    {
        var parsed = Root(out var read).Parse(args);
        return parsed.Errors.Count > 0 ? null : read(parsed);
    }

    private static RootCommand Root(out Func<ParseResult, LaunchSettings> read)
    {
        var root = new RootCommand(About);
        var readers = new List<Func<LaunchSettings, ParseResult, LaunchSettings>>();
        foreach (var entry in Entries)
        {
            switch (entry.Kind)
            {
                case Kind.Flag:
                {
                    var option = new Option<bool>(entry.Name) { Description = entry.Description };
                    root.Options.Add(option);
                    readers.Add((s, p) => entry.Set(s, p.GetValue(option)));
                    break;
                }
                case Kind.Text:
                {
                    var option = new Option<string?>(entry.Name) { Description = entry.Description };
                    root.Options.Add(option);
                    readers.Add((s, p) => entry.Set(s, p.GetValue(option)));
                    break;
                }
                case Kind.Whole when entry.Name == "--seed":
                {
                    var option = new Option<int>(entry.Name) { Description = entry.Description, DefaultValueFactory = _ => 1 };
                    root.Options.Add(option);
                    readers.Add((s, p) => entry.Set(s, (int?)p.GetValue(option)));
                    break;
                }
                case Kind.Whole:
                {
                    var option = new Option<int?>(entry.Name) { Description = entry.Description };
                    root.Options.Add(option);
                    readers.Add((s, p) => entry.Set(s, p.GetValue(option)));
                    break;
                }
                default:
                {
                    var option = new Option<double?>(entry.Name) { Description = entry.Description };
                    root.Options.Add(option);
                    readers.Add((s, p) => entry.Set(s, p.GetValue(option)));
                    break;
                }
            }
        }
        read = parse =>
        {
            var s = new LaunchSettings();
            foreach (var r in readers) s = r(s, parse);
            return s;
        };
        return root;
    }
}
