using System.Collections;
using MechMorph.Engine;
using MechMorph.Engine.Navigation;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;
using MechMorph.Kits.Cameras;

namespace MechMorph.Game.Gameplay;

/// <summary>
/// The gameplay scene's own start of the fly-over, on a level whose data gives one: it plays the controller's
/// cinematic routine once the level start sequence has run. Until the routine ends, the player's controls and the
/// enemies wait (their behaviours are switched off and their free bodies held still), the follow camera rests and
/// the in-play controls are hidden. Any key, mouse button or tap skips the rest of it.
/// </summary>
public sealed class CinematicStarter : Component
{
    public GameplayHandler? Handler;
    /// <summary>The follow camera's object; its camera is off while the rig's films.</summary>
    public SceneObject? MainCamera;
    /// <summary>Subtrees whose behaviours wait: the player and the level's placed objects.</summary>
    public List<SceneObject> Frozen = new();
    /// <summary>Single behaviours outside those subtrees that wait too (the transformation keys).</summary>
    public List<Component> HeldAlso = new();
    /// <summary>Screen parts that have nothing to show yet (the countdown's frame), hidden while it plays.</summary>
    public List<SceneObject> HiddenDuring = new();

    private readonly List<Component> _held = new();
    private readonly List<Rigidbody> _stilled = new();
    private bool _started;

    /// <summary>True while the fly-over holds the level.</summary>
    public bool Holding { get; private set; }

    protected override void OnStart()
    {
        Hold();
        StartRoutine(Run());
    }

    protected override void OnUpdate()
    {
        // The frame the routine starts in has seen the key that may have opened the level: skips count from the next.
        if (!Holding) return;
        if (_started && Input.AnyKeyDown) Handler?.SkipCinematic();
        _started = true;
    }

    private IEnumerator Run()
    {
        yield return Handler!.PlayCinematic();
        Release();
    }

    private void Hold()
    {
        Holding = true;
        foreach (var root in Frozen)
        {
            foreach (var c in root.GetComponentsInChildren<Component>(true))
            {
                if (!c.Enabled || !WaitsForCinematic(c)) continue;
                c.Enabled = false;
                _held.Add(c);
            }
            foreach (var body in root.GetComponentsInChildren<Rigidbody>(true))
            {
                if (body.IsKinematic) continue;
                body.Velocity = System.Numerics.Vector3.Zero;
                body.IsKinematic = true;
                _stilled.Add(body);
            }
        }
        foreach (var c in HeldAlso)
        {
            if (!c.Enabled) continue;
            c.Enabled = false;
            _held.Add(c);
        }
        SetMainCamera(false);
        UIManager.instance?.PlayerExtraUI?.SetActive(false);
        foreach (var o in HiddenDuring) o.SetActive(false);
    }

    private void Release()
    {
        foreach (var c in _held) if (c.IsAlive) c.Enabled = true;
        foreach (var body in _stilled) if (body.IsAlive) body.IsKinematic = false;
        _held.Clear();
        _stilled.Clear();
        foreach (var o in HiddenDuring) if (o.IsAlive) o.SetActive(true);
        SetMainCamera(true);
        Holding = false;
    }

    private void SetMainCamera(bool on)
    {
        if (MainCamera is null) return;
        if (MainCamera.GetComponent<Camera>() is { } cam) cam.Enabled = on;
        if (MainCamera.GetComponent<FollowCamera>() is { } follow) follow.Enabled = on;
    }

    /// <summary>The game's and the kits' behaviours and the walkers' agents wait; drawing, bodies and shapes stay.</summary>
    private static bool WaitsForCinematic(Component c)
    {
        if (c is NavAgent) return true;
        var ns = c.GetType().Namespace ?? "";
        return ns.StartsWith("MechMorph.Game", StringComparison.Ordinal) || ns.StartsWith("MechMorph.Kits", StringComparison.Ordinal);
    }
}
