using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MechMorph.Window.Tests;

/// <summary>
/// Finds an X display for window tests: the one in DISPLAY, or a private Xvfb started for this test run and
/// stopped when the run ends. When neither can be had, window tests skip with the reason.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> Problem = new(Prepare);
    private static Process? _xvfb;

    /// <summary>Null when a display is ready; otherwise why there is none.</summary>
    public static string? Unavailable => Problem.Value;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return "Window tests run on Linux under X (Xvfb).";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) && CanReach(display)) return null;
        string? xvfb = Which("Xvfb");
        if (xvfb is null) return "No X display and Xvfb is not installed (apt-get install xvfb); window tests skipped.";
        // Xvfb picks a free display itself and reports it; -terminate ends it once its last client goes, and this
        // process holds one connection for its whole life, so a crashed test run leaves no server behind.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-terminate", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is null) return "Xvfb could not be started; window tests skipped.";
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            return "Xvfb did not report a display; window tests skipped.";
        }
        _xvfb = p;
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not touch.
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        setenv("DISPLAY", $":{n}", 1);
        _keepAlive = XOpenDisplay(IntPtr.Zero);
        if (_keepAlive == IntPtr.Zero) return $"Xvfb started on :{n} but does not answer; window tests skipped.";
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!_xvfb.HasExited) kill(_xvfb.Id, 15); }
            catch (InvalidOperationException) { }
        };
        return null;
    }

    private static IntPtr _keepAlive;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private static bool CanReach(string display)
    {
        string num = display.TrimStart(':').Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{num}") || display.Contains('/') || !display.StartsWith(':');
    }

    /// <summary>Runs xdotool with the arguments (an argument list, no shell) and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Which("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    /// <summary>Gives the game's window the keyboard focus (an earlier test's explicit focus can leave none focused).</summary>
    public static void FocusGameWindow() => Xdotool("windowfocus", "--sync", Xdotool("search", "--name", "^MechMorph$").Split('\n')[0]);

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped with the reason when no X display can be made.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of window cases: skipped with the reason when no X display can be made.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.Unavailable is { } reason) Skip = reason;
    }
}
