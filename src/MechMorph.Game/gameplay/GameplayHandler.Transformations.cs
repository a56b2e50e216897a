using System.Collections;
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Content.Models;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// One transformation: where its target body goes, which form goes off, which effect shows with which clip, how long
/// it takes, which form comes on and where the enemies aim afterwards. <see cref="OverlayFirst"/> and
/// <see cref="TargetFirst"/> mark the two steps whose order differs for the tank's way back.
/// </summary>
public sealed record TransformationRow(
    string Operation,
    PlayerForm From,
    PlayerForm To,
    Func<GameplayHandler, SceneObject?> SourceBody,
    Func<GameplayHandler, SceneObject?> TargetBody,
    Func<GameplayHandler, SceneObject?> SourceForm,
    Func<GameplayHandler, SceneObject?> EffectObject,
    Func<AudioClipsSource, AudioClip?> Clip,
    float Wait,
    Func<GameplayHandler, SceneObject?> TargetForm,
    Func<GameplayHandler, Transform?> ChasePoint,
    bool OverlayFirst = false,
    bool TargetFirst = false);

public sealed partial class GameplayHandler
{
    /// <summary>The six transformations, in the order of their operations.</summary>
    public static readonly IReadOnlyList<TransformationRow> Transformations = new TransformationRow[]
    {
        new("RobotToCar", PlayerForm.Robot, PlayerForm.Car, h => h.RobotPlayer, h => h.CarPlayer, h => h.Robot,
            h => h.RobotToCarObject, c => c.RobotToCar, 2.5f, h => h.Car, h => h.CarPlayer?.Transform),
        new("RobotToTank", PlayerForm.Robot, PlayerForm.Tank, h => h.RobotPlayer, h => h.TankPlayer, h => h.Robot,
            h => h.RobotToTankObject, c => c.RobotToTank, 5f, h => h.Tank, h => h.TankPlayer?.Transform.GetChild(0)),
        new("RobotToHelicopter", PlayerForm.Robot, PlayerForm.Helicopter, h => h.RobotPlayer, h => h.HelicopterPlayer, h => h.Robot,
            h => h.RobotToHelicopterObject, c => c.RobotToHelicopter, 6f, h => h.Helicopter, h => h.HelicopterPlayer?.Transform),
        new("CarToRobot", PlayerForm.Car, PlayerForm.Robot, h => h.CarPlayer, h => h.RobotPlayer, h => h.Car,
            h => h.CarToRobotObject, c => c.CarToRobot, 2.5f, h => h.Robot, h => h.RobotPlayer?.Transform.GetChild(1)),
        new("TankToRobot", PlayerForm.Tank, PlayerForm.Robot, h => h.TankPlayer, h => h.RobotPlayer, h => h.Tank,
            h => h.TankToRobotObject, c => c.TankToRobot, 5f, h => h.Robot, h => h.RobotPlayer?.Transform.GetChild(1),
            OverlayFirst: true, TargetFirst: true),
        new("HelicopterToRobot", PlayerForm.Helicopter, PlayerForm.Robot, h => h.HelicopterPlayer, h => h.RobotPlayer, h => h.Helicopter,
            h => h.HelicopterToRobotObject, c => c.HelicopterToRobot, 6f, h => h.Robot, h => h.RobotPlayer?.Transform.GetChild(1)),
    };

    /// <summary>The row of the transformation whose routine is waiting, or null.</summary>
    public TransformationRow? RunningTransformation { get; private set; }

    /// <summary>True while a transformation of the live controller plays.</summary>
    public static bool IsTransforming => instance is { IsAlive: true } h && h.RunningTransformation is not null;

    /// <summary>The form whose root is on, or null (during a transformation, or after the level ended).</summary>
    public PlayerForm? ActiveForm =>
        Robot is { ActiveSelf: true } ? PlayerForm.Robot
        : Car is { ActiveSelf: true } ? PlayerForm.Car
        : Tank is { ActiveSelf: true } ? PlayerForm.Tank
        : Helicopter is { ActiveSelf: true } ? PlayerForm.Helicopter
        : null;

    /// <summary>The moving body of a form.</summary>
    public SceneObject? BodyOf(PlayerForm form) => form switch
    {
        PlayerForm.Robot => RobotPlayer,
        PlayerForm.Car => CarPlayer,
        PlayerForm.Tank => TankPlayer,
        _ => HelicopterPlayer,
    };

    public void RobotToCar() => Transformation(0);
    public void RobotToTank() => Transformation(1);
    public void RobotToHelicopter() => Transformation(2);
    public void CarToRobot() => Transformation(3);
    public void TankToRobot() => Transformation(4);
    public void HelicopterToRobot() => Transformation(5);

    public IEnumerator RobotToCarDelay() => TransformationDelay(Transformations[0]);
    public IEnumerator RobotToTankDelay() => TransformationDelay(Transformations[1]);
    public IEnumerator RobotToHelicopterDelay() => TransformationDelay(Transformations[2]);
    public IEnumerator CarToRobotDelay() => TransformationDelay(Transformations[3]);
    public IEnumerator TankToRobotDelay() => TransformationDelay(Transformations[4]);
    public IEnumerator HelicopterToRobotDelay() => TransformationDelay(Transformations[5]);

    // The wait's routine, body and waits are kept: a transformation made again makes no garbage.
    private Routine? _transformationRoutine;
    private TransformationWait? _transformationWait;
    private readonly WaitSeconds?[] _transformationWaits = new WaitSeconds?[6];

    // Made with the level, so the first transformation of a fight costs nothing either.
    private void PrepareTransformations()
    {
        _transformationRoutine ??= PrepareRoutine();
        _transformationWait ??= new TransformationWait(this);
        for (int i = 0; i < _transformationWaits.Length; i++) _transformationWaits[i] ??= new WaitSeconds(Transformations[i].Wait);
    }

    private void Transformation(int index)
    {
        var row = Transformations[index];
        // One at a time: a second one started while the first waits would end with two forms on, and one started
        // after the level ended would bring a form back over the panel.
        if (RunningTransformation is { } running)
        {
            Log.Info($"{row.Operation} ignored: {running.Operation} is still playing.");
            return;
        }
        if (UIManager.instance is { IsAlive: true, LevelEnded: true }) return;

        var source = row.SourceBody(this)!.Transform;
        var target = row.TargetBody(this)!;
        PlaceAtRest(target, source.Position + Axes.Up * 2f, source.Rotation);

        var overlay = UIManager.instance!.PlayerExtraUI!;
        if (row.OverlayFirst)
        {
            overlay.SetActive(false);
            row.SourceForm(this)!.SetActive(false);
        }
        else
        {
            row.SourceForm(this)!.SetActive(false);
            overlay.SetActive(false);
        }
        row.EffectObject(this)!.SetActive(true);
        if (AudioClipsSource.Instance is { } clips) SoundManager.Instance?.PlayEffect(row.Clip(clips));
        RunningTransformation = row;
        var body = _transformationWait ??= new TransformationWait(this);
        body.Begin(row, _transformationWaits[index] ??= new WaitSeconds(row.Wait));
        StartRoutine(ref _transformationRoutine, body);
    }

    private IEnumerator TransformationDelay(TransformationRow row)
    {
        yield return new WaitSeconds(row.Wait);
        FinishTransformation(row);
    }

    /// <summary>
    /// <see cref="TransformationDelay"/> as a body that can be started again: the wait, then the change's end.
    /// </summary>
    private sealed class TransformationWait(GameplayHandler handler) : IEnumerator
    {
        private TransformationRow? _row;
        private WaitSeconds? _wait;
        private int _state;

        public void Begin(TransformationRow row, WaitSeconds wait)
        {
            _row = row;
            _wait = wait;
            _state = 0;
        }

        public object? Current => _state == 1 ? _wait : null;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    handler.FinishTransformation(_row!);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
    }

    private void FinishTransformation(TransformationRow row)
    {
        try
        {
            // A level that ended meanwhile keeps its forms off and its overlay hidden under the panel.
            bool ended = UIManager.instance is { IsAlive: true, LevelEnded: true };
            var effect = row.EffectObject(this)!;
            var form = row.TargetForm(this)!;
            if (row.TargetFirst)
            {
                if (!ended) form.SetActive(true);
                effect.SetActive(false);
            }
            else
            {
                effect.SetActive(false);
                if (!ended) form.SetActive(true);
            }
            if (!ended) UIManager.instance!.PlayerExtraUI!.SetActive(true);
            ObjectToChase = row.ChasePoint(this);
        }
        finally
        {
            RunningTransformation = null;
        }
    }

    /// <summary>
    /// Puts a body that is still switched off where it will come into play: at rest (a body switched off while moving
    /// would come back with its old velocity) and standing upright with the heading kept, so a robot leaving a
    /// tilted helicopter lands on its feet.
    /// </summary>
    private static void PlaceAtRest(SceneObject target, Vector3 position, Quaternion rotation)
    {
        var forward = MathEx.Forward(rotation);
        forward.Y = 0;
        var upright = forward.LengthSquared() > 1e-6f ? MathEx.LookRotation(Vector3.Normalize(forward), Axes.Up) : rotation;
        target.Transform.Position = position;
        target.Transform.Rotation = upright;
        if (target.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
