using System.Runtime.InteropServices;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Services;

// Whether a path names a file only the system can change decides whether the window host may load a library the
// data folder's list names, so every way a user could have planted one must be refused.
public class LocalFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("localfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, UnixFileMode, UnixFileMode> Planted => new()
    {
        { "a file others may write", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead, (UnixFileMode)0x1ED },
        { "a file its group may write", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite, (UnixFileMode)0x1ED },
        { "a fine file in a folder others may write", UnixFileMode.UserRead | UnixFileMode.UserWrite, (UnixFileMode)0x1FF },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_file_anyone_but_the_system_could_change_is_not_a_system_file(string what, UnixFileMode fileMode, UnixFileMode folderMode)
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Path.Combine(_dir, "lib");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "libplanted.so");
        File.WriteAllText(file, "x");
        File.SetUnixFileMode(file, fileMode);
        File.SetUnixFileMode(folder, folderMode);
        Assert.False(LocalFile.IsSystemFile(file), what);
    }

    [Fact]
    public void Installed_runtime_libraries_are_system_files_and_odd_paths_are_not()
    {
        if (!OperatingSystem.IsLinux()) return;
        string coreclr = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "libcoreclr.so");
        if (new FileInfo(coreclr) is { Exists: true } info && OwnedByRoot(coreclr))
            Assert.True(LocalFile.IsSystemFile(coreclr));
        Assert.False(LocalFile.IsSystemFile("libc.so.6")); // relative: whatever the working folder holds
        Assert.False(LocalFile.IsSystemFile(RuntimeEnvironment.GetRuntimeDirectory())); // a folder
        Assert.False(LocalFile.IsSystemFile(Path.Combine(_dir, "missing.so")));
        Assert.False(LocalFile.IsSystemFile(Path.Combine(Path.GetTempPath(), "..", "tmp", "x.so")));
    }

    private static bool OwnedByRoot(string path)
    {
        // Packaged runtimes are; a runtime unpacked into a home folder is not, and then only the refusals are checked.
        var psi = new System.Diagnostics.ProcessStartInfo("stat") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "%u", path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        return p.StandardOutput.ReadToEnd().Trim() == "0";
    }
}
