using System.Numerics;
using MechMorph.Engine;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// Points a form's muzzles at the crosshair while the mouse is held (<see cref="MouseLook.TryAim"/>), each within a
/// cone of the body's heading, and puts them back as built when the mouse is let go, so keys, touch and the gamepad
/// shoot as before. With <see cref="FaceOnFire"/> (the robot) a press of one of those actions first turns the body
/// to face the aim point, so the shot leaves towards it. Runs before the weapons on its object read their keys.
/// </summary>
public sealed class GunAim : Component
{
    public Transform? Body;
    public Transform[] Muzzles = Array.Empty<Transform>();
    /// <summary>Degrees either side of the body's heading a muzzle may turn.</summary>
    public float YawLimit = 20f;
    /// <summary>Degrees a muzzle may point down (negative) and up from the body's level.</summary>
    public float MinPitch = -35f, MaxPitch = 40f;
    /// <summary>Actions whose press turns the body to face the aim point first.</summary>
    public ControlAction[] FaceOnFire = Array.Empty<ControlAction>();

    private Quaternion[] _rest = Array.Empty<Quaternion>();
    private KeyCode[]? _faceKeys;
    private bool _aimed;

    /// <summary>True while the muzzles follow the crosshair.</summary>
    public bool Aiming => _aimed;

    // The storage and the keys are made as the level loads when the form is prepared hidden; the rest poses are
    // read when the guns first come on.
    protected override void OnPrepareKept()
    {
        if (_rest.Length != Muzzles.Length) _rest = new Quaternion[Muzzles.Length];
        // The bindings in force when the level began, both columns.
        _faceKeys ??= FaceOnFire.SelectMany(a => new[] { ControlTable.Key(a), ControlTable.PadKey(a) }).Where(k => k != KeyCode.None).ToArray();
    }

    protected override void OnCreate()
    {
        OnPrepareKept();
        for (int i = 0; i < Muzzles.Length; i++) _rest[i] = Muzzles[i].LocalRotation;
    }

    protected override void OnDisabled() => Restore();

    protected override void OnUpdate()
    {
        if (Body is null) return;
        if (!MouseLook.TryAim(out var point))
        {
            Restore();
            return;
        }
        foreach (var k in _faceKeys!)
        {
            if (!Input.GetKeyDown(k)) continue;
            Face(point);
            break;
        }
        foreach (var m in Muzzles) m.Rotation = CrosshairAim.Toward(Body, m.Position, point, YawLimit, MinPitch, MaxPitch);
        _aimed = true;
    }

    private void Face(Vector3 point)
    {
        var flat = point - Body!.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 0.09f) return;
        Body.Rotation = MathEx.LookRotation(Vector3.Normalize(flat));
    }

    private void Restore()
    {
        if (!_aimed) return;
        _aimed = false;
        for (int i = 0; i < Muzzles.Length; i++) Muzzles[i].LocalRotation = _rest[i];
    }
}
