using System.Globalization;
using System.Text.Json;

namespace MechMorph.Bench;

/// <summary>Rounds of a measurement: printed as min / median / max, the median kept as the figure.</summary>
public sealed class Spread
{
    private readonly List<double> _values = new();

    public void Add(double v) => _values.Add(v);
    public int Count => _values.Count;
    public double Min => _values.Count == 0 ? double.NaN : _values.Min();
    public double Max => _values.Count == 0 ? double.NaN : _values.Max();
    public double Median
    {
        get
        {
            if (_values.Count == 0) return double.NaN;
            var s = _values.OrderBy(x => x).ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }

    public string Show(string format = "0.00") =>
        $"{Median.ToString(format, CultureInfo.InvariantCulture)} (min {Min.ToString(format, CultureInfo.InvariantCulture)}, max {Max.ToString(format, CultureInfo.InvariantCulture)}, {Count} rounds)";
}

/// <summary>
/// The headline figures of a run, kept by name so `all` can print one table and compare it with a saved run
/// (`--save FILE`, `--compare FILE`).
/// </summary>
public static class Figures
{
    private static readonly List<(string Name, double Value, string Unit, string Goal)> _rows = new();

    public static void Record(string name, double value, string unit, string goal = "")
    {
        _rows.RemoveAll(r => r.Name == name);
        _rows.Add((name, value, unit, goal));
    }

    public static void Record(string name, Spread s, string unit, string goal = "") => Record(name, s.Median, unit, goal);

    /// <summary>Adds the figures a benchmark's own process saved.</summary>
    public static void Load(string path)
    {
        var saved = JsonSerializer.Deserialize<Dictionary<string, Row>>(File.ReadAllText(path));
        if (saved is null) return;
        foreach (var (name, row) in saved) Record(name, row.Value, row.Unit, row.Goal);
    }

    private sealed record Row(double Value, string Unit, string Goal);

    /// <summary>Keeps the figures: name to value, unit and goal (a comparison reads the values). A figure a run could
    /// not measure (NaN or infinite) is left out rather than failing the whole save.</summary>
    public static void Save(string path) =>
        File.WriteAllText(path, JsonSerializer.Serialize(_rows.Where(r => double.IsFinite(r.Value))
            .ToDictionary(r => r.Name, r => new Row(r.Value, r.Unit, r.Goal))));

    /// <summary>
    /// Starts this benchmark program again with <paramref name="args"/>, output captured: through the dotnet host and
    /// the assembly, which works both from the built executable and under `dotnet run` or `dotnet MechMorph.Bench.dll`
    /// (where the process path is the host itself).
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo Self(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Figures).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }


    public static void PrintTable(string? comparePath)
    {
        Dictionary<string, double>? before = null;
        if (comparePath is not null && File.Exists(comparePath))
        {
            // A saved run holds rows (value, unit, goal); an older one only values.
            using var doc = JsonDocument.Parse(File.ReadAllText(comparePath));
            before = new Dictionary<string, double>();
            foreach (var p in doc.RootElement.EnumerateObject())
                before[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetDouble() : p.Value.GetProperty("Value").GetDouble();
        }
        Console.WriteLine();
        Console.WriteLine(before is null ? "== figures (medians)" : $"== figures (medians): before = {comparePath}, after = this run");
        int w = Math.Max(20, _rows.Count == 0 ? 20 : _rows.Max(r => r.Name.Length));
        string head = before is null ? $"{"figure".PadRight(w)} {"value",12}  unit" : $"{"figure".PadRight(w)} {"before",12} {"after",12}  unit";
        Console.WriteLine(head + "   goal");
        foreach (var (name, value, unit, goal) in _rows)
        {
            string v = Fmt(value);
            string line = before is null
                ? $"{name.PadRight(w)} {v,12}  {unit}"
                : $"{name.PadRight(w)} {(before.TryGetValue(name, out var b) ? Fmt(b) : "-"),12} {v,12}  {unit}";
            Console.WriteLine(goal.Length > 0 ? $"{line}   {goal}" : line);
        }
    }

    private static string Fmt(double v) => double.IsNaN(v) ? "-" : Math.Abs(v) >= 100 ? v.ToString("0", CultureInfo.InvariantCulture)
        : Math.Abs(v) >= 10 ? v.ToString("0.0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);
}
