namespace MechMorph.Engine;

/// <summary>Application-level services for components: focus, quitting, web addresses, the data folder.</summary>
public static class App
{
    private static World W => World.Current ?? throw new InvalidOperationException("No engine world is running.");

    /// <summary>The game never runs inside an editor; code that would skip work there reads this.</summary>
    public static bool IsEditor => false;

    public static bool IsFocused => W.IsFocused;
    public static bool IsHeadless => W.IsHeadless;
    public static string DataFolder => W.DataFolder;

    /// <summary>Opens an http or https address with the desktop's opener; logged.</summary>
    public static void OpenAddress(string address) => W.OpenAddress(address);

    /// <summary>Quits after this frame; every component hears of it first.</summary>
    public static void Quit() => W.RequestQuit();
}
