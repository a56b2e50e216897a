using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;
using MechMorph.Game.Content.Levels;
using MechMorph.Game.Content.Models;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;
using MechMorph.Kits.Cameras;

namespace MechMorph.Game.Content;

/// <summary>
/// The "Gameplay" scene: the arena of the selected level from levels.json (its props and enemies), the player's four
/// forms with the chosen skins, the follow camera, the in-level controller and the in-level screen.
/// </summary>
internal static class GameplayScene
{
    public static void Build()
    {
        // A run started straight in this scene makes its game manager in the same build, before its creation step
        // has set the static: find it by type then.
        var gm = GameManager.instance is { IsAlive: true } live ? live : SceneObject.FindObjectOfType<GameManager>(includeInactive: true);
        int level = Math.Max(1, gm?.levelSelected ?? 1);
        int character = gm?.selectedIndex ?? 0;
        LevelsDocument doc;
        try
        {
            doc = LevelTables.ForRun();
        }
        catch (Exception e) when (e is LevelFileException or System.Text.Json.JsonException or IOException)
        {
            // A level file that cannot be played: say why and go back to the level choice.
            Log.Error($"The level tables cannot be played: {e.Message}");
            new SceneObject("BackToLevelSelection").AddComponent<BackToLevelSelection>();
            return;
        }
        if (level > doc.Levels.Count)
        {
            // A level the tables do not define yet: say so and go back to the level choice.
            Log.Error($"Level {level} is not in levels.json ({doc.Levels.Count} levels); back to level selection.");
            new SceneObject("BackToLevelSelection").AddComponent<BackToLevelSelection>();
            return;
        }
        var entry = doc.Levels[level - 1];
        var theme = entry.Theme ?? LevelTheme.Default;
        if (LevelTheme.ForceReflectiveFloor && !theme.ReflectiveFloor) theme = theme with { ReflectiveFloor = true };

        // Projectiles pass through each other: a volley leaves as ten bullets, not a pile-up at the muzzle.
        Physics.IgnoreLayerCollision(Projectiles.ProjectileLayer, Projectiles.ProjectileLayer);

        var templates = new Projectiles();
        var arena = Arena.Build(theme);
        FlightBounds.Build(theme.HalfSize);

        var placed = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var levelRoot = new SceneObject($"Level {level}");
        // What may fade out of the way between the camera and the player: the props and the arena's walls.
        var fadeable = new List<SceneObject>();
        foreach (var t in arena.Transform.Children)
            if (t.SceneObject.Name.StartsWith("PerimeterWall", StringComparison.Ordinal)) fadeable.Add(t.SceneObject);
        foreach (var place in entry.Places)
        {
            var o = Place(levelRoot, place, theme, templates, doc.Levels.Count);
            if (o is null) continue;
            placed[o.Name] = o;
            if (Props.Builders.ContainsKey(place.Template) || Props.SizedBuilders.ContainsKey(place.Template)) fadeable.Add(o);
            if (place.Reach is { } reach) EnemyBuilders.SetReach(o, reach);
        }

        var rig = new PlayerRig(templates, character);
        TrackingLauncher.Mount(rig.RobotPlayer, templates);
        TrackingLauncher.MountTracer(rig.TankPlayer, templates);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = theme.Sky;
        cam.FarClip = 400f;
        if (theme.ReflectiveFloor) ReflectiveFloors.AttachToLevel(cam, arena);
        var follow = camObj.AddComponent<FollowCamera>();
        follow.Targets.AddRange(new[] { rig.RobotPlayer.Transform, rig.CarPlayer.Transform, rig.TankPlayer.Transform, rig.HelicopterPlayer.Transform });
        // While a transformation plays no form is on: the camera watches the effect where it stands.
        follow.Targets.AddRange(rig.EffectObjects.Select(e => e.Transform));
        follow.Framings[rig.HelicopterPlayer.Transform] = new Framing(14f, 6f, 1.5f);
        foreach (var e in rig.EffectObjects) follow.Framings[e.Transform] = new Framing(10f, 5f, 1.3f);
        camObj.AddComponent<Game.Feedback.CameraShake>();
        camObj.AddComponent<Game.Feedback.PropFader>().Props = fadeable;
        var mouseLook = camObj.AddComponent<MouseLook>();
        mouseLook.Follow = follow;
        mouseLook.View = cam;
        var start = entry.PlayerPosition;
        if (start is not null)
        {
            var (at, look) = CinematicRig.BehindStart(start, follow);
            camObj.Transform.Position = at;
            camObj.Transform.LookAt(look);
        }

        // The end-of-level camera: a high view over the arena behind the panels.
        var uiCam = new SceneObject("CameraForUI");
        var uc = uiCam.AddComponent<Camera>();
        uc.ClearColor = theme.Sky;
        uc.Depth = 1;
        uiCam.Transform.Position = new Vector3(-theme.HalfSize * 0.75f, theme.HalfSize * 0.55f, -theme.HalfSize * 0.8f);
        uiCam.Transform.LookAt(Vector3.Zero);
        uiCam.SetActive(false);

        // Only this level's objects are built, so only its item names can be found.
        for (int i = 0; i < doc.Levels.Count; i++)
            if (i != level - 1) doc.Levels[i].ItemInLevel.Clear();
        var markers = new SceneObject("LevelStartPoints");
        var (levels, objectives) = LevelTables.Build(doc, name => placed.TryGetValue(name, out var o) ? o : null, markers.Transform);

        var handlerObj = new SceneObject("GameplayHandler");
        var h = handlerObj.AddComponent<GameplayHandler>();
        h.Gdata = GameAssets.Current.GameData;
        h.GameLevels = levels;
        h.LevelObjectives = objectives;
        h.Player = rig.Player;
        h.Robot = rig.Robot;
        h.Car = rig.Car;
        h.Tank = rig.Tank;
        h.Helicopter = rig.Helicopter;
        h.RobotPlayer = rig.RobotPlayer;
        h.CarPlayer = rig.CarPlayer;
        h.TankPlayer = rig.TankPlayer;
        h.HelicopterPlayer = rig.HelicopterPlayer;
        h.ObjectToChase = rig.RobotChasePoint;
        var controls = handlerObj.AddComponent<PlayerControls>();
        h.RobotGun1 = rig.RobotGun1;
        h.RobotGun2 = rig.RobotGun2;
        h.RobotMaterialArray = PlayerSkins.Materials(PlayerForm.Robot).ToList();
        h.CarMaterialArray = PlayerSkins.Materials(PlayerForm.Car).ToList();
        h.TankMaterialArray = PlayerSkins.Materials(PlayerForm.Tank).ToList();
        h.HelicopterMaterialArray = PlayerSkins.Materials(PlayerForm.Helicopter).ToList();
        h.RobotToCarObject = rig.EffectObjects[0];
        h.RobotToTankObject = rig.EffectObjects[1];
        h.RobotToHelicopterObject = rig.EffectObjects[2];
        h.CarToRobotObject = rig.EffectObjects[3];
        h.TankToRobotObject = rig.EffectObjects[4];
        h.HelicopterToRobotObject = rig.EffectObjects[5];
        // One rig per level, built only for this one: the others' entries stay empty, as a level without a fly-over's.
        for (int i = 0; i < levels.Count; i++) h.CutCams.Add(null);
        if (entry.Cinematic is { } path)
        {
            var cut = CinematicRig.Build(level, path, start, follow, theme);
            h.CutCams[level - 1] = cut;
            // The fly-over sees the glossy ground too.
            if (theme.ReflectiveFloor && arena.Transform.Find("Ground") is { } ground)
                ReflectiveFloors.Attach(cut.GetComponent<Camera>()!, ground.SceneObject, 0.45f);
        }

        PauseAudio.Build();
        var screen = GameplayScreen.Build(uiCam, rig);
        screen.Markers.LevelRoot = levelRoot;
        screen.Markers.Camera = cam;
        screen.HitFeedback.Camera = cam;
        mouseLook.Crosshair = screen.Crosshair;
        h.Timer = screen.Timer;
        h.healthBarArray = screen.HealthBars;

        // The scene's own binding that plays the fly-over; without one the countdown runs from the start.
        if (h.CutCams[level - 1] is not null)
        {
            screen.Timer.SetActive(false);
            var starter = handlerObj.AddComponent<CinematicStarter>();
            starter.Handler = h;
            starter.MainCamera = camObj;
            starter.Frozen.Add(rig.Player);
            starter.Frozen.Add(levelRoot);
            starter.HeldAlso.Add(controls);
            if (screen.Timer.Transform.Parent is { } countdownFrame) starter.HiddenDuring.Add(countdownFrame.SceneObject);
        }

        new SceneObject("NavigationBaker").AddComponent<NavigationBaker>();
        // The forms, the transformation effects and the controls of the forms not on yet make their storage now, so
        // the first change into each costs the fight nothing.
        rig.Player.PrepareHidden();
        screen.Panels.SceneObject.PrepareHidden();
        templates.Warm(Count(entry, "EnemyRobot"), Count(entry, "EnemyCar"), Count(entry, "EnemyHelicopter"), Count(entry, "PatrolGuard"));

    }

    private static int Count(LevelEntry entry, string template)
    {
        int n = 0;
        foreach (var place in entry.Places)
            if (place.Template == template) n++;
        return n;
    }

    private static SceneObject? Place(SceneObject parent, LevelPlacement place, LevelTheme theme, Projectiles templates, int finalLevel)
    {
        var o = new SceneObject(place.Name ?? place.Template, parent);
        o.Transform.SetPositionAndRotation(place.Pose.PositionVector, place.Pose.RotationQuaternion);
        switch (place.Template)
        {
            case "EnemyRobot":
                EnemyBuilders.Robot(o, templates);
                return o;
            case "EnemyCar":
                EnemyBuilders.Car(o, templates);
                return o;
            case "EnemyHelicopter":
                EnemyBuilders.Helicopter(o, templates);
                return o;
            case "PatrolGuard":
                EnemyBuilders.Guard(o, templates, place.RoutePoints(), place.CountsAs, place.DecisionDelay, finalLevel);
                return o;
        }
        if (Props.Builders.TryGetValue(place.Template, out var build))
        {
            build(o, theme);
            return o;
        }
        if (Props.SizedBuilders.TryGetValue(place.Template, out var sized))
        {
            var size = place.Size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : sized.Default;
            sized.Build(o, theme, size);
            return o;
        }
        Log.Warning($"levels.json: no prop or enemy called '{place.Template}'.");
        SceneObject.Destroy(o);
        return null;
    }

    /// <summary>
    /// Bakes the walking grid on the level's first frame, behind the loading screen's fade, rather than at the first
    /// path an enemy asks for in the middle of play (a bake of a large yard takes a noticeable part of a second).
    /// </summary>
    private sealed class NavigationBaker : Component
    {
        protected override void OnStart()
        {
            var nav = SceneObject.World.GetSystem<NavigationSystem>();
            if (!nav.IsBaked) nav.Bake();
            Destroy(SceneObject);
        }
    }

    private sealed class BackToLevelSelection : Component
    {
        protected override void OnStart() => GameManager.instance?.ChangeScene("LevelSelection");
    }
}
