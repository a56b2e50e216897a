using MechMorph.Engine;

namespace MechMorph.Game;

/// <summary>How the executable asked the game to start.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>The remote ad configuration address; null uses the shipped document.</summary>
    public string? AdsConfigAddress { get; init; }

    /// <summary>With a start scene of "Gameplay": the 1-based level and the character index.</summary>
    public int? Level { get; init; }
    public int? Character { get; init; }

    /// <summary>A built-in player drives the game.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>Registers the game's scenes with a world; both hosts call it before the first scene loads.</summary>
public static class GameSetup
{
    public static readonly string[] SceneNames = { "FirstLoading", "MainMenu", "Loading", "CharacterSelection", "LevelSelection", "Gameplay" };

    public static void Register(World world, GameLaunchOptions launch)
    {
        foreach (var name in SceneNames)
        {
            string n = name;
            world.Scenes.Register(n, () => Content.PlaceholderScene.Build(n));
        }
    }
}
