using MechMorph.Engine;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Content;
using MechMorph.Game.Data;
using MechMorph.Game.Monetization;
using MechMorph.Kits.Ads;

namespace MechMorph.Game;

/// <summary>How the executable asked the game to start.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>The remote ad configuration address; null uses the shipped document.</summary>
    public string? AdsConfigAddress { get; init; }

    /// <summary>With a start scene of "Gameplay": the 1-based level and the character index.</summary>
    public int? Level { get; init; }
    public int? Character { get; init; }

    /// <summary>A levels document to play in place of the shipped levels.json (test levels, benchmarks).</summary>
    public string? LevelsFile { get; init; }

    /// <summary>A built-in player drives the game.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How the simulated ad networks behave; null for the seeded live-like defaults.</summary>
    public AdSimulationSettings? Ads { get; init; }
}

/// <summary>Registers the game's scenes with a world; both hosts call it before the first scene loads.</summary>
public static class GameSetup
{
    public static readonly string[] SceneNames = { "FirstLoading", "MainMenu", "Loading", "CharacterSelection", "LevelSelection", "Gameplay" };

    /// <summary>Characters that have a skin: valid character indexes are 0 up to this, exclusive.</summary>
    public static int CharacterCount => Content.Models.PlayerSkins.CharacterCount;

    /// <summary>Levels the shipped level file defines: valid level numbers are 1 up to this.</summary>
    public static int LevelCount() => LevelTables.LoadShipped().Levels.Count;

    public static void Register(World world, GameLaunchOptions launch)
    {
        ResetStatics();
        Json.AddGeneratedContracts(GameJsonContracts.Default);
        GameAssets.Current = GameAssets.Load(launch);
        Gameplay.ControlBindings.Load(world.Prefs, world.Log);
        Gameplay.ControlTable.ApplyTo(world.Input);
        world.Input.GamepadConnectionChanged += connected =>
        {
            world.Log.Info(connected ? "Gamepad connected" : "Gamepad disconnected");
            if (!connected && Gameplay.UIManager.instance is { IsAlive: true } ui) ui.OnGamepadUnplugged();
        };
        world.GetSystem<AdNetworkSystem>().Configure(launch.Ads ?? new AdSimulationSettings { Seed = world.Options.Seed });
        GraphicsSettings.ApplyStored(world);

        world.Scenes.Register("FirstLoading", FirstLoadingScene.Build);
        // A run may start in any scene (tests, --scene): the long-lived objects are made there when missing.
        world.Scenes.Register("MainMenu", () => { LongLivedObjects.EnsureForDirectStart(); MainMenuScene.Build(); });
        world.Scenes.Register("Loading", () => { LongLivedObjects.EnsureForDirectStart(); LoadingScene.Build(); });
        world.Scenes.Register("CharacterSelection", () => { LongLivedObjects.EnsureForDirectStart(); CharacterSelectionScene.Build(); });
        world.Scenes.Register("LevelSelection", () => { LongLivedObjects.EnsureForDirectStart(); LevelSelectionScene.Build(); });
        world.Scenes.Register("Gameplay", () => { LongLivedObjects.EnsureForDirectStart(); GameplayScene.Build(); });
        if (launch.Autoplay) Autoplay.AutoplayBot.Attach(world, launch.Level ?? 1);
    }

    /// <summary>The statics of a previous world (an earlier test) must not leak into this one.</summary>
    private static void ResetStatics() => RunStatics.ResetAll();
}
