using MechMorph.Engine.Audio;
using MechMorph.Engine.UI;

namespace MechMorph.Engine.Hosting;

/// <summary>What every host does to make its world: the data folder, the always-on systems, silent audio to start.</summary>
public static class HostWorld
{
    /// <summary>
    /// Creates the world for a host. <paramref name="ownsDataFolder"/> is true when a fresh temporary folder was made,
    /// which the host removes when it is disposed.
    /// </summary>
    public static World Create(HostOptions options, bool headless, out bool ownsDataFolder)
    {
        ownsDataFolder = options.DataFolder is null;
        string data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "mechmorph-" + Guid.NewGuid().ToString("N")[..12]);
        var world = new World(new WorldOptions
        {
            DataFolder = data,
            Seed = options.Seed,
            Headless = headless,
            EchoLogToStderr = options.EchoLogToStderr,
            AddressOpener = options.AddressOpener,
        });
        world.GetSystem<UiSystem>();
        world.GetSystem<Tweening.TweenSystem>();
        world.GetSystem<AudioSystem>().Backend = new SilentAudioBackend();
        return world;
    }

    /// <summary>Removes a temporary data folder the host made; a folder still in use is left behind.</summary>
    public static void RemoveDataFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
