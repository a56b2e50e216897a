namespace MechMorph.Game.Data;

/// <summary>Where the shipped data files lie: content/data next to the game's assembly.</summary>
public static class ContentFiles
{
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static string DataFile(string fileName) => Path.Combine(DataFolder, fileName);

    /// <summary>The file: address of a shipped data file.</summary>
    public static string DataFileAddress(string fileName) => new Uri(DataFile(fileName)).AbsoluteUri;
}
