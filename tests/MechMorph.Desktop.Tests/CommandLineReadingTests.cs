/*
 * Whole command lines in two tables drive two theories that mark out what CommandLine.ReadPlain
 * may answer. A line in Plain must give a result equal to that of ReadParsed, and a line in Other
 * must give null. Split cuts each line into the argument array that the readers take.
 */
namespace MechMorph.Desktop.Tests;

/// <summary>
/// The quick reading of plain command lines gives exactly what System.CommandLine reads from them, and leaves
/// everything else (help, mistakes, unusual forms) to System.CommandLine.
/// </summary>
public sealed class CommandLineReadingTests
{
    public static TheoryData<string> Plain => new()
    {
        "",
        "--headless --autoplay --seconds 60 --data-dir /tmp/mm data",
        "--scene Gameplay --level 3 --character 5 --seconds 0.5 --stats out/stats.json",
        "--seconds -1",
        "--seconds NaN",
        "--seconds 1e3",
        "--seconds 1,000",
        "--level +3",
        "--level -2 --character 0",
        "--seed 7 --headless",
        "--screenshot shot.png --at 0",
        "--screenshot shot.png --at 2.5 --ads-config https://ads.example/config.json --levels my/levels.json",
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void APlainCommandLine_ReadsAsSystemCommandLineReadsIt(string line)
    {
        string[] args = Split(line);
        var quick = CommandLine.ReadPlain(args);
        var full = CommandLine.ReadParsed(args);
        // Both results are checked for null first, since two nulls would compare equal and pass
        // the row with nothing read.
        Assert.NotNull(full);
        Assert.NotNull(quick);
        Assert.Equal(full, quick);
    }

    public static TheoryData<string> Other => new()
    {
        "--help",
        "-h",
        "--version",
        "--levle 3",
        "stray",
        "--level 3 --level 4",
        "--level=3",
        "--level",
        "--scene --headless",
        "--headless true",
        "@more.rsp",
        "--scene @x",
        "--scene -x",
        "--seconds abc",
        "--level 3.5",
    };

    [Theory]
    [MemberData(nameof(Other))]
    public void AnyOtherCommandLine_IsLeftToSystemCommandLine(string line) => Assert.Null(CommandLine.ReadPlain(Split(line)));

    private static string[] Split(string line)
    {
        // "/tmp/mm data" stands for one value with a space in it.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        // The cut at spaces leaves "/tmp/mm" and "data" as two entries; the first becomes the
        // joined value and the next is removed, so a row using "/tmp/mm" needs a word after it.
        int at = parts.IndexOf("/tmp/mm");
        if (at >= 0) { parts[at] = "/tmp/mm data"; parts.RemoveAt(at + 1); }
        return parts.ToArray();
    }
}
