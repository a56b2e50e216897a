using MechMorph.Engine.Hosting;
using MechMorph.Engine.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>The list of system libraries a window's opening loaded, which the next start loads ahead of it.</summary>
public class LibraryListTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gl-libs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void An_open_window_leaves_a_list_of_system_libraries_only_with_the_gl_ones_among_them()
    {
        using (var host = new WindowHost(new HostOptions { DataFolder = _dir, Setup = w => w.Scenes.Register("S", () => { }), FirstScene = "S" },
                   new WindowOptions { Audio = false }))
            host.Boot().Step(1 / 60f, 1 / 60.0);
        string list = Path.Combine(_dir, GlLibraryCache.FileName);
        var deadline = DateTime.UtcNow.AddSeconds(10); // written on a thread of its own
        while (!File.Exists(list) && DateTime.UtcNow < deadline) Thread.Sleep(20);

        var lines = File.ReadAllLines(list);
        Assert.Contains(lines, l => Path.GetFileName(l).StartsWith("libGL", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(Engine.LocalFile.IsSystemFile(l), l));
        Assert.Equal(lines, GlLibraryCache.Read(list));
    }

    [WindowFact]
    public void Only_system_files_of_the_list_are_ever_loaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        string planted = Path.Combine(_dir, "libplanted.so");
        File.WriteAllText(planted, "not a library");
        // Writable by others, as anything a user (or another program) could put in the data folder is.
        File.SetUnixFileMode(planted, (UnixFileMode)0x1B6);
        string real = File.ReadLines("/proc/self/maps").Select(l => l.IndexOf('/') is int i and >= 0 ? l[i..].Trim() : "")
            .First(p => p.Contains(".so", StringComparison.Ordinal) && Engine.LocalFile.IsSystemFile(p));
        string list = Path.Combine(_dir, GlLibraryCache.FileName);
        File.WriteAllLines(list, new[] { planted, "libGL.so.1", "/no/such/lib.so", "", real, "/etc/passwd" });

        Assert.Equal(new[] { real }, GlLibraryCache.Read(list));
    }
}
