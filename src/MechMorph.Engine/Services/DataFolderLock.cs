namespace MechMorph.Engine;

/// <summary>
/// An exclusive lock on the data folder, held for the whole run, so two copies of the game never overwrite each
/// other's progress. The lock is the operating system's advisory lock on a ".lock" file; it ends with the process,
/// so a killed copy never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock, or returns null with the reason saving is impossible.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        try
        {
            // FileShare.None takes an exclusive lock, and fails at once if another holder has one.
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} is not writable";
        }
        catch (IOException ex) when (Directory.Exists(folder) && File.Exists(Path.Combine(folder, FileName)))
        {
            problem = $"another copy of the game is using the data folder {folder} ({ex.Message.TrimEnd('.')})";
        }
        catch (IOException ex)
        {
            problem = $"the data folder {folder} cannot be used ({ex.Message.TrimEnd('.')})";
        }
        return null;
    }

    public void Dispose() => _file.Dispose();
}
