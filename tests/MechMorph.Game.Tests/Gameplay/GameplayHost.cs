using MechMorph.Engine;
using MechMorph.Engine.Hosting;
using MechMorph.Game.App;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Ads;

namespace MechMorph.Game.Tests.Gameplay;

/// <summary>A headless game started straight in a level, with ads that fill at once and close at once.</summary>
internal static class GameplayHost
{
    public static readonly AdSimulationSettings Ads =
        AdSimulationSettings.ForTests() with { InterstitialCloseDelay = 0f, RewardedLength = 0.5f };

    /// <summary>The test level of guards and an enemy helicopter (level 1), and a final level of one guard (level 2).</summary>
    public static string EnemyTestLevels => Path.Combine(AppContext.BaseDirectory, "Gameplay", "Levels", "enemies-test-level.json");

    public static HeadlessHost Start(int level = 1, bool autoplay = false, Action<GameData>? progress = null, Func<string, bool>? fill = null,
        string? levelsFile = null)
    {
        var ads = fill is null ? Ads : Ads with { ScriptedFill = fill };
        var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Gameplay",
            Setup = w =>
            {
                GameSetup.Register(w, new GameLaunchOptions { Ads = ads, Level = level, Autoplay = autoplay, LevelsFile = levelsFile });
                progress?.Invoke(GameAssets.Current.GameData);
            },
        });
        host.Boot();
        host.Step(3);
        return host;
    }

    public static GameData Data => GameAssets.Current.GameData;
    public static GameplayHandler Handler => GameplayHandler.instance!;
    public static UIManager Ui => UIManager.instance!;

    public static bool IsActive(this HeadlessHost host, string name) => host.Find(name)?.ActiveInHierarchy == true;

    public static AdOverlayLayer? Overlay(this HeadlessHost host) => host.World.GetSystem<AdNetworkSystem>().ExistingOverlay;

    /// <summary>Closes whatever full-screen ad is up or about to come up.</summary>
    public static void CloseAds(this HeadlessHost host)
    {
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            if (host.Overlay()?.Current is not null && host.Overlay()!.CloseFullScreen()) return;
        }
    }

    public static string SavedDocument(this HeadlessHost host) => host.Prefs.GetString(PersistentDataManager.PrefsKey);
}

/// <summary>Moves the player about and fires, for tests that play a level by key presses.</summary>
internal static class PlayerMoves
{
    /// <summary>Puts the robot's body at a point, facing along a direction (a test's set-up, not play).</summary>
    public static void PlaceRobot(this HeadlessHost host, System.Numerics.Vector3 position, System.Numerics.Vector3 facing)
    {
        var body = GameplayHost.Handler.RobotPlayer!;
        var rot = MechMorph.Engine.MathEx.LookRotation(facing with { Y = 0 });
        var rb = body.GetComponent<MechMorph.Engine.Physics.Rigidbody>()!;
        rb.Position = position;
        rb.Rotation = rot;
        rb.Velocity = System.Numerics.Vector3.Zero;
        body.Transform.SetPositionAndRotation(position, rot);
        host.Step();
    }

    /// <summary>Stands the robot <paramref name="distance"/> in front of a target and fires volleys (key V) until it falls.</summary>
    /// <returns>The game time of the kill.</returns>
    public static double ShootDown(this HeadlessHost host, MechMorph.Engine.SceneObject enemy, float distance = 12f)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var target = enemy.Transform.Position;
            // The volley leaves the left gun, half a metre left of the body: stand so that gun lines up.
            host.PlaceRobot(target + new System.Numerics.Vector3(0.46f, 0, -distance), System.Numerics.Vector3.UnitZ);
            host.PressKey(MechMorph.Engine.KeyCode.V);
            for (int f = 0; f < 30; f++)
            {
                if (!enemy.ActiveInHierarchy) return host.World.Clock.GameTime;
                host.Step();
            }
        }
        Assert.Fail($"{enemy.Name} survived the volleys");
        return 0;
    }
}
