using System.Runtime.InteropServices;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Opening the window loads the graphics driver and what it links (with a software renderer, tens of megabytes of
/// compiler), a good part of the window's opening. The system libraries a run had loaded once its window was open are
/// kept in the data folder; the next start loads them on a thread of their own while it checks the display, so the
/// window's opening finds them loaded. Only files the system alone can change are ever loaded from the list (owned
/// by root, not writable by group or others, in such a folder): the list lives in a folder the user can write.
/// </summary>
internal static class GlLibraryCache
{
    public const string FileName = "gl-libraries.txt";
    private const int MaxBytes = 64 * 1024;

    /// <summary>Starts loading the listed libraries on a background thread; nothing when there is no list.</summary>
    public static void PreloadInBackground(string? dataFolder)
    {
        if (!OperatingSystem.IsLinux() || dataFolder is null) return;
        string list = Path.Combine(dataFolder, FileName);
        if (!File.Exists(list)) return;
        new Thread(() =>
        {
            foreach (var lib in Read(list)) NativeLibrary.TryLoad(lib, out _);
        }) { IsBackground = true, Name = "library preload" }.Start();
    }

    /// <summary>The list's entries that may be loaded: full paths of system files; an unreadable list gives none.</summary>
    internal static List<string> Read(string list)
    {
        var libs = new List<string>();
        string text;
        try { text = System.Text.Encoding.UTF8.GetString(LocalFile.ReadBounded(list, MaxBytes)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return libs; }
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (IsLibrary(line) && LocalFile.IsSystemFile(line)) libs.Add(line);
        }
        return libs;
    }

    /// <summary>Writes the system libraries loaded now, on a background thread, when they differ from the list.</summary>
    public static void RememberInBackground(string? dataFolder)
    {
        if (!OperatingSystem.IsLinux() || dataFolder is null) return;
        new Thread(() => Remember(dataFolder)) { IsBackground = true, Name = "library list" }.Start();
    }

    internal static void Remember(string dataFolder)
    {
        try
        {
            if (!Directory.Exists(dataFolder)) return; // a first run: the world makes the folder; the next run writes
            var loaded = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line[slash..].Trim();
                if (IsLibrary(path) && LocalFile.IsSystemFile(path)) loaded.Add(path);
            }
            string text = string.Join('\n', loaded) + "\n";
            string list = Path.Combine(dataFolder, FileName);
            if (File.Exists(list) && File.ReadAllText(list) == text) return;
            string tmp = Path.Combine(dataFolder, $".{FileName}.{Environment.ProcessId}.tmp");
            File.WriteAllText(tmp, text);
            File.Move(tmp, list, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsLibrary(string path) =>
        path.StartsWith('/') && (path.EndsWith(".so", StringComparison.Ordinal) || path.Contains(".so.", StringComparison.Ordinal));
}
