using System.Runtime.InteropServices;

namespace MechMorph.Engine;

/// <summary>
/// Reading a local file that outside input named: only regular files, and never more than a bound. A FIFO would
/// block the reader until a writer comes, and a device such as /dev/zero never ends, so both are refused up front.
/// </summary>
public static class LocalFile
{
    /// <summary>True when the path (symbolic links followed) names a regular file.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return StatMode(path) is { } mode && (mode & 0xF000) == 0x8000;
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        // Elsewhere the kind is not known here: any file counts, and reads stay bounded by size.
        return File.Exists(path);
    }

    /// <summary>
    /// True when the path (links followed) names a regular file that only the system can change: owned by root, not
    /// writable by group or others, in a folder of which the same holds. Linux only; false elsewhere.
    /// </summary>
    public static bool IsSystemFile(string path)
    {
        if (!OperatingSystem.IsLinux() || !Path.IsPathFullyQualified(path)) return false;
        try
        {
            if (Stat(path) is not { } file || (file.Mode & 0xF000) != 0x8000 || !SystemOwned(file)) return false;
            return Path.GetDirectoryName(path) is { } dir && Stat(dir) is { } folder && (folder.Mode & 0xF000) == 0x4000 && SystemOwned(folder);
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }

        static bool SystemOwned((int Mode, uint Uid) s) => s.Uid == 0 && (s.Mode & 0x12) == 0; // no group or other write (0o022)
    }

    /// <summary>
    /// The file's bytes, or an <see cref="IOException"/> when it is not a regular file or holds more than
    /// <paramref name="maxBytes"/>. The file is read in chunks, so a file that grows while it is read stays bounded.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        if (!IsRegularFile(path)) throw new IOException($"{path} is not a regular file.");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // statx's buffer has the same layout on every Linux architecture (unlike struct stat): stx_uid is the u32 at 20,
    // stx_mode the u16 at 28.
    private static int? StatMode(string path) => Stat(path)?.Mode;

    private static (int Mode, uint Uid)? Stat(string path)
    {
        const int AtFdCwd = -100;
        const uint StatxTypeModeUid = 1 | 2 | 8;
        Span<byte> buf = stackalloc byte[256];
        int rc;
        unsafe
        {
            fixed (byte* p = buf) rc = Native.statx(AtFdCwd, path, 0, StatxTypeModeUid, p);
        }
        return rc == 0 ? (BitConverter.ToUInt16(buf[28..30]), BitConverter.ToUInt32(buf[20..24])) : null;
    }

    private static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    }
}
