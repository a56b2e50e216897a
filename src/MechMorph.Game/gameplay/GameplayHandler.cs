/*
 * Carries one level from loading to its end. Creation publishes the static instance through which
 * the other gameplay components reach it, and the start paints the skins, places the player and
 * fills the health. PlayCinematic is a routine that waits out the level's fly-over, then places
 * the player again and switches the timer on. During play, hits arrive through TakeDamageToPlayer
 * and progress through UpdateObjectives; each ends the level by calling UIManager once its count
 * is reached. The selected level number picks the entry in the per-level lists throughout.
 */
using System.Collections;
using MechMorph.Engine;
using MechMorph.Engine.Animation;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Enemies;
using MechMorph.Kits.Robot;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// The hub of the gameplay scene: sets the level up, holds the four player forms, the chase target every enemy
/// aims at, the player's health and the level's objective counters.
/// </summary>
public sealed partial class GameplayHandler : Component
{
    public static GameplayHandler? instance;

    /// <summary>
    /// A static field outlives the scene's objects, so the type registers an action that drops the
    /// reference.
    /// </summary>
    static GameplayHandler() => RunStatics.Register(() => instance = null);

    public GameData? Gdata;
    public List<Levels> GameLevels = new();
    public List<Objectives> LevelObjectives = new();
    /// <summary>
    /// Counts finished counters, not single events; UpdateObjectives compares it with the number of
    /// counters the level has.
    /// </summary>
    public int ObjectivesCompletedCount;
    public SceneObject? Player;
    public int localCoins;
    public int localCoinsTotal;
    public SceneObject? Timer;
    public List<SceneObject?> CutCams = new();
    private double cinematicLength;
    public SceneObject? Helicopter, Tank, Car, Robot;
    public SceneObject? HelicopterPlayer, TankPlayer, CarPlayer, RobotPlayer;
    public Transform? ObjectToChase;
    public SceneObject? RobotGun1, RobotGun2;
#pragma warning disable CS0169, CS0414 // kept for the scene's shape; nothing reads them
    private List<MeshRenderer>? meshR;
#pragma warning restore CS0169, CS0414
    public Material? tempMaterial;
    /// <summary>
    /// Parallel lists: one skin index reads all four, so each needs an entry at that index.
    /// </summary>
    public List<Material> RobotMaterialArray = new(), CarMaterialArray = new(), TankMaterialArray = new(), HelicopterMaterialArray = new();
    private List<SkinnedMeshRenderer> RobotSkinMeshArray = new();
    private List<MeshRenderer> CarMeshArray = new(), TankMeshArray = new(), HelicopterMeshArray = new(),
        RobotToCarMeshArray = new(), RobotToTankMeshArray = new(), RobotToHelicopterMeshArray = new(),
        CarToRobotMeshArray = new(), TankToRobotMeshArray = new(), HelicopterToRobotMeshArray = new();
    public int maxHealth = 100;
    public int currentHealth;
    public List<HealthBar> healthBarArray = new();
#pragma warning disable CS0169
    private Enemy_Robot? enemyRobotScript;
    private Component? enemyHelicopterScript;
    private Enemy_CarGun? enemyCarGunScript;
#pragma warning restore CS0169
    public SceneObject? RobotToCarObject, RobotToTankObject, RobotToHelicopterObject, CarToRobotObject, TankToRobotObject, HelicopterToRobotObject;

    private ThirdPersonRobotController? robotController;

    /// <summary>
    /// Counted from 1: level 1 reads index 0 of GameLevels, CutCams and LevelObjectives. A
    /// selection of 0, or a list shorter than the number, throws.
    /// </summary>
    private static int LevelNumber => GameManager.instance!.levelSelected;
    private Levels CurrentLevel => GameLevels[LevelNumber - 1];

    protected override void OnCreate()
    {
        // TimerScript reads the level's time through this reference in its own OnStart, so it must
        // be set by then.
        instance = this;
        PrepareTransformations();
    }

    protected override void OnStart()
    {
        SoundManager.Instance!.MusicVolume = 0.4f;
        GameManager.instance!.isGamePaused(false);
        SetupMaterials();
        ActivePlayer();
        // TakeDamageToPlayer ignores hits while health is 0 or less, so damage counts only once
        // this is filled.
        currentHealth = maxHealth;
        foreach (var bar in healthBarArray) bar.SetMaxHealth(maxHealth);
        GameManager.instance.GamePlayStart();
    }

    protected override void OnUpdate()
    {
        // Looked up until found, then kept. Without a controller the magnitude is 0, which gives
        // the resting pitch of 268; exactly 0.9 does too, while 0.95 gives 251.
        robotController ??= RobotPlayer?.GetComponent<ThirdPersonRobotController>();
        float magnitude = robotController?.InputMagnitude ?? 0f;
        var rotation = MathEx.Euler(GunPitch(magnitude), 0f, -180f);
        RobotGun1!.Transform.LocalRotation = rotation;
        RobotGun2!.Transform.LocalRotation = rotation;
    }

    /// <summary>The guns swing up while the robot runs flat out.</summary>
    public static float GunPitch(float inputMagnitude) => inputMagnitude > 0.9f ? 251f : 268f;

    /// <summary>
    /// Runs at the level's start and again after the fly-over, when it puts the player back at the
    /// start pose. A level without a start position leaves both the player and the extra UI as they
    /// were.
    /// </summary>
    public void ActivePlayer()
    {
        var start = CurrentLevel.PlayerPosition;
        if (start is null) return;
        Player!.Transform.Position = start.Position;
        Player.Transform.Rotation = start.Rotation;
        Player.SetActive(true);
        UIManager.instance!.PlayerExtraUI!.SetActive(true);
    }

    public void ActiveItems()
    {
        var items = CurrentLevel.ItemInLevel;
        if (items is null) return;
        foreach (var item in items) item?.SetActive(true);
    }

    public void ActiveEarly() { }

    public void ActiveCutCams()
    {
        // A null entry means the level has no rig, but the list still needs a slot for it.
        var rig = CutCams[LevelNumber - 1];
        if (rig is not null) rig.SetActive(true);
    }

    public void DeactivateCutCams()
    {
        var rig = CutCams[LevelNumber - 1];
        if (rig is not null) rig.SetActive(false);
    }

    /// <summary>True from the start of the fly-over until its end or a skip.</summary>
    public bool CinematicPlaying { get; private set; }

    /// <summary>
    /// Raised only while a fly-over plays and lowered as one starts, so an old skip cannot cut the
    /// next one short.
    /// </summary>
    private bool skipCinematic;

    /// <summary>Ends a playing fly-over now: the routine goes straight to its closing steps.</summary>
    public void SkipCinematic()
    {
        if (CinematicPlaying) skipCinematic = true;
    }

    public IEnumerator PlayCinematic()
    {
        // Whether a level has a fly-over is the level data's to say: its rig, when present, carries the director.
        var rig = CutCams[LevelNumber - 1];
        // A rig that is present must carry a TimelineDirector, or this throws.
        cinematicLength = rig is null ? 0 : rig.GetComponent<TimelineDirector>()!.Duration;
        ActiveCutCams();
        CinematicPlaying = true;
        skipCinematic = false;
        // The small margin absorbs rounding in the clock. Starting at 12 s with a length of 5 s,
        // the wait ends at 16.999999; with length 0 the end already lies in the past, so the loop
        // never yields and the closing steps follow at once.
        double until = SceneObject.World.Clock.GameTime + cinematicLength - 1e-6;
        while (!skipCinematic && SceneObject.World.Clock.GameTime < until) yield return null;
        CinematicPlaying = false;
        DeactivateCutCams();
        ActivePlayer();
        ActiveEarly();
        Timer!.SetActive(true);
    }

    public void UpdateChaseTarget() => ObjectToChase = TankPlayer!.Transform;

    // ---- health and objectives ------------------------------------------------------------------

    public void TakeDamageToPlayer(int damage)
    {
        // Lets the fail panel be asked for once only. With 3 health, a hit of 5 leaves -2, the
        // bars are handed -2 and the player dies; later hits stop here.
        if (currentHealth <= 0) return;
        currentHealth -= damage;
        foreach (var bar in healthBarArray) bar.SetHealth(currentHealth);
        if (currentHealth <= 0) PlayerIsDead();
    }

    public void PlayerIsDead() => UIManager.instance!.OnShowLevelFailPanel();

    /// <summary>
    /// One event advances every unfinished counter of its type, not just the first. With a
    /// totalCount of 3, the third event completes the counter, and isCompleted then keeps it from
    /// being counted twice.
    /// </summary>
    public void UpdateObjectives(ObjectiveType objType)
    {
        var counters = LevelObjectives[LevelNumber - 1].miniObjectives;
        foreach (var c in counters)
        {
            if (c.objType != objType || c.isCompleted) continue;
            c.currentCount += 1;
            if (c.currentCount < c.totalCount) continue;
            c.isCompleted = true;
            ObjectivesCompletedCount += 1;
            if (ObjectivesCompletedCount >= counters.Count) UIManager.instance!.DelayOnLevelComplete(2f);
        }
    }

    // ---- skins ----------------------------------------------------------------------------------

    public void SetupMaterials()
    {
        int k = GameManager.instance!.selectedIndex;
        // The robot's body uses skinned renderers, which Paint does not collect, so it gets its
        // own loop.
        RobotSkinMeshArray = Robot!.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        foreach (var r in RobotSkinMeshArray)
        {
            r.Material = RobotMaterialArray[k];
            Log.Info(r.SceneObject.Name);
        }
        CarMeshArray = Paint(Car, CarMaterialArray[k]);
        TankMeshArray = Paint(Tank, TankMaterialArray[k]);
        HelicopterMeshArray = Paint(Helicopter, HelicopterMaterialArray[k]);
        // The transformation objects wear the robot's skin in both directions, even those that
        // start from a vehicle.
        var robotSkin = RobotMaterialArray[k];
        RobotToCarMeshArray = Paint(RobotToCarObject, robotSkin);
        RobotToTankMeshArray = Paint(RobotToTankObject, robotSkin);
        RobotToHelicopterMeshArray = Paint(RobotToHelicopterObject, robotSkin);
        CarToRobotMeshArray = Paint(CarToRobotObject, robotSkin);
        TankToRobotMeshArray = Paint(TankToRobotObject, robotSkin);
        HelicopterToRobotMeshArray = Paint(HelicopterToRobotObject, robotSkin);
    }

    /// <summary>
    /// Gives every mesh renderer under the root the same material and returns the list. The root
    /// must be set despite its nullable type.
    /// </summary>
    private static List<MeshRenderer> Paint(SceneObject? root, Material skin)
    {
        var list = root!.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var r in list) r.Material = skin;
        return list;
    }
}
