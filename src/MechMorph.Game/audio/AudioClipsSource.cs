/*
 * Holds one nullable field per sound and publishes a live component through a static field, so
 * code without a reference to it can pick a clip and pass it to a player. OnCreate claims that
 * static field, and OnStart then starts preparing the samples. AudioManager derives from this
 * class and inherits the fields and OnStart, but overrides OnCreate and keeps its own static
 * Instance.
 */
using MechMorph.Game.App;
using MechMorph.Engine;
using MechMorph.Engine.Audio;

namespace MechMorph.Game.Audio;

/// <summary>The named sound clips of the game; callers read them from <see cref="Instance"/> and hand them to the sound manager.</summary>
public class AudioClipsSource : Component
{
    /// <summary>
    /// Null before the first OnCreate and after a run reset, so readers use a null-conditional
    /// access, as MouseSettingsRow does.
    /// </summary>
    public static AudioClipsSource? Instance;

    static AudioClipsSource() => RunStatics.Register(() => Instance = null);

    /// <summary>
    /// A clip left null is skipped by SoundManager's one-argument PlayEffect. A field added here
    /// also needs its entry in ClipNames; the compiler does not notice a missing one.
    /// </summary>
    public AudioClip? RocketLaunch;
    public AudioClip? Shotgun;
    public AudioClip? FlowerRub;
    public AudioClip? CoinPick;
    public AudioClip? GenericButtonClip;
    public AudioClip? TyreBreak;
    public AudioClip? BackgroundMusic;
    public AudioClip? PowerUp;
    public AudioClip? EnemyFire;
    public AudioClip? CarBlast;
    public AudioClip? HelicopterBlast;
    public AudioClip? RobotBlast;
    public AudioClip? TrashCanBreak;
    public AudioClip? RobotToCar;
    public AudioClip? CarToRobot;
    public AudioClip? RobotToTank;
    public AudioClip? TankToRobot;
    public AudioClip? RobotToHelicopter;
    public AudioClip? HelicopterToRobot;
    public AudioClip? EatingSoup;
    public AudioClip? EatingApple;
    public AudioClip? DogHit;
    public AudioClip? WinSound;
    public AudioClip? FailSound;
    public AudioClip? TimeOver;
    public AudioClip? keys;
    public AudioClip? Boots;
    public AudioClip? Locked;
    public AudioClip? Unlocked;
    public AudioClip? HelicopterRotor;

    /// <summary>The clip field names, in declaration order.</summary>
    public static readonly string[] ClipNames =
    {
        nameof(RocketLaunch), nameof(Shotgun), nameof(FlowerRub), nameof(CoinPick), nameof(GenericButtonClip), nameof(TyreBreak),
        nameof(BackgroundMusic), nameof(PowerUp), nameof(EnemyFire), nameof(CarBlast), nameof(HelicopterBlast), nameof(RobotBlast),
        nameof(TrashCanBreak), nameof(RobotToCar), nameof(CarToRobot), nameof(RobotToTank), nameof(TankToRobot),
        nameof(RobotToHelicopter), nameof(HelicopterToRobot), nameof(EatingSoup), nameof(EatingApple), nameof(DogHit),
        nameof(WinSound), nameof(FailSound), nameof(TimeOver), nameof(keys), nameof(Boots), nameof(Locked), nameof(Unlocked),
        nameof(HelicopterRotor),
    };

    protected override void OnCreate()
    {
        // The IsAlive test lets a new component replace a destroyed one that the static field
        // still references.
        if (Instance is not { IsAlive: true }) Instance = this;
        else SceneObject.KeepAcrossLoads();
    }

    // The clips' samples are made behind the first frame, long before the main menu's music asks for them.
    protected override void OnStart() => Content.Audio.ProceduralClips.PrepareInBackground();
}
