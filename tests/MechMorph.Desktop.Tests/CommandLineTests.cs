/*
 * Each row starts the built MechMorph.dll in a dotnet process of its own, headless and with its
 * data directory inside a temporary folder, then judges it by exit status, error output and the
 * files left behind. xUnit makes a new instance of the class for each row, so no row sees
 * another's folder, and Dispose ends its use.
 */
using System.Diagnostics;
using MechMorph.Tests.Shared;

namespace MechMorph.Desktop.Tests;

/// <summary>Odd command lines end with a clear error and exit status 2 before anything runs, or run with a clear note.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Columns are the row's label, its arguments with {dir} for the temporary folder, the expected
    /// exit status, and words the error output must contain.
    /// </summary>
    public static TheoryData<string, string, int, string> Rows => new()
    {
        { "level 0", "--scene Gameplay --level 0", 2, "--level 0 is not a level" },
        { "level -1", "--scene Gameplay --level -1", 2, "--level -1 is not a level" },
        { "level past the file", "--scene Gameplay --level 99", 2, "--level 99 is not a level" },
        { "character -1", "--scene Gameplay --character -1", 2, "--character -1 is not a character" },
        { "character 6", "--scene Gameplay --character 6", 2, "--character 6 is not a character" },
        { "seconds -1", "--seconds -1", 2, "--seconds must be a positive number" },
        { "seconds 0", "--seconds 0", 2, "--seconds must be a positive number" },
        { "seconds NaN", "--seconds NaN", 2, "--seconds must be a positive number" },
        { "at NaN", "--seconds 1 --screenshot {dir}/s.png --at NaN", 2, "--at must be zero or a positive number" },
        { "stats is a folder", "--seconds 0.1 --stats {dir}", 2, "is a folder" },
        { "stats under a file", "--seconds 0.1 --stats {dir}/file/stats.json", 2, "cannot be written" },
        { "screenshot headless", "--seconds 0.1 --screenshot {dir}/s.png", 0, "--screenshot needs the window; it is ignored with --headless" },
        { "unknown scene", "--scene Nowhere", 2, "Unknown scene 'Nowhere'" },
        { "a sound run", "--scene Gameplay --level 3 --character 5 --seconds 0.5 --stats {dir}/stats.json", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task ACommandLine_RunsSoundly_OrSaysWhyNot(string row, string args, int exitCode, string said)
    {
        // Puts a plain file where the "stats under a file" row's path needs a folder.
        _temp.File("file", "a file, not a folder");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MechMorph.dll"));
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_temp.Combine("data"));
        // {dir} is filled in before the cut at spaces, so neither the temporary path nor a row's
        // value may contain one.
        foreach (var a in args.Replace("{dir}", _temp.Path).Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // empties would block and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        string err = await stderr;
        await stdout;

        Assert.True(exitCode == p.ExitCode, $"{row}: exit {p.ExitCode}, expected {exitCode}\n{err}");
        Assert.Contains(said, err);
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.DoesNotContain("Exception in ", err);
        // Matches the label in Rows, so renaming that row would silently skip this check.
        if (row == "a sound run") Assert.True(File.Exists(_temp.Combine("stats.json")));
        // The test only names this folder and does not make it, so finding it would mean the
        // program had begun its work before refusing the arguments.
        if (exitCode == 2) Assert.False(Directory.Exists(_temp.Combine("data")), $"{row}: nothing runs before the error");
    }
}
