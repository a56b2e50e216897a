using System.Runtime.InteropServices;

namespace MechMorph.Tests.Shared;

/// <summary>A fresh folder for one test, with the odd kinds of file that outside input can name; removed at the end.</summary>
internal sealed partial class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("mm-odd-").FullName;

    public string Path { get; }

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    public string File(string name, string text)
    {
        string p = Combine(name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public string Bytes(string name, byte[] bytes)
    {
        string p = Combine(name);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>A named pipe with no writer: opening it for reading would wait for good.</summary>
    public string Fifo(string name)
    {
        string p = Combine(name);
        if (mkfifo(p, 0x1B6) != 0) throw new IOException($"mkfifo {p} failed ({Marshal.GetLastPInvokeError()})");
        return p;
    }

    public string Link(string name, string target)
    {
        string p = Combine(name);
        System.IO.File.CreateSymbolicLink(p, target);
        return p;
    }

    /// <summary>True when the tests run as root, where file modes do not stop reads or writes.</summary>
    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A test may have taken its folders' write rights away.
                foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    System.IO.File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
