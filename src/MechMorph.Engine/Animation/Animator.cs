using System.Numerics;
using MechMorph.Engine.Navigation;

namespace MechMorph.Engine.Animation;

/// <summary>
/// A small state machine (Idle, Walk, Run, Attack) driven by named triggers, posing a <see cref="HumanoidRig"/>
/// procedurally: legs and arms swing with the object's ground speed, the arms (and the guns they hold) rise while
/// attacking. A set trigger stays set until a transition uses it or it is reset. States cross-fade over
/// <see cref="CrossFadeSeconds"/>.
/// </summary>
public sealed class Animator : Component
{
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Attack = "Attack";

    /// <summary>Parameter read as the ground speed when the game sets it; otherwise the speed is measured.</summary>
    public const string SpeedParameter = "Speed";

    public float CrossFadeSeconds = 0.2f;

    /// <summary>Ground distance covered by one full stride cycle.</summary>
    public float StrideLength = 1.4f;

    /// <summary>Playback speed of every state.</summary>
    public float PlaybackSpeed = 1f;

    private readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal)
    {
        ["isIdle"] = Idle, ["isWalking"] = Walk, ["isRunning"] = Run, ["isAttacking"] = Attack,
        [Idle] = Idle, [Walk] = Walk, [Run] = Run, [Attack] = Attack,
    };

    private readonly List<string> _setTriggers = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private string _state = Idle;
    private string _previous = Idle;
    private float _fade = 1f;
    private float _stateTime;
    private float _phase;
    private float _speed;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private HumanoidRig? _rig;
    private Pose _from = Pose.Create(), _to = Pose.Create(), _blend = Pose.Create();

    /// <summary>Name of the state the animator is in (or fading into).</summary>
    public string CurrentState => _state;

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime => _stateTime;

    public event Action<Animator, string>? StateChanged;

    public HumanoidRig Rig => _rig ??= new HumanoidRig(Transform);

    /// <summary>Binds a trigger name to the state it leads to (from any state).</summary>
    public void AddTransition(string trigger, string state) => _transitions[trigger] = state;

    public void SetTrigger(string name)
    {
        if (!_setTriggers.Contains(name)) _setTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _setTriggers.Remove(name);

    public bool IsTriggerSet(string name) => _setTriggers.Contains(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public bool IsInState(string name) => _state == name;

    /// <summary>Goes to a state at once, without a trigger.</summary>
    public void Play(string state)
    {
        if (state == _state) return;
        _previous = _state;
        _state = state;
        _stateTime = 0f;
        _fade = CrossFadeSeconds <= 0f ? 1f : 0f;
        StateChanged?.Invoke(this, state);
    }

    /// <summary>Finds the rig's parts again (after the model under the object was rebuilt or swapped).</summary>
    public void RebindRig() => _rig = new HumanoidRig(Transform);

    protected override void OnCreate() => RebindRig();

    // A model attached after the animator was created is picked up on the first frame.
    protected override void OnStart()
    {
        if (Rig.PartCount == 0) RebindRig();
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Takes set triggers, measures speed and poses the rig for <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        // Triggers are taken in the order they were set; the last one wins.
        for (int i = 0; i < _setTriggers.Count;)
        {
            if (_transitions.TryGetValue(_setTriggers[i], out var target))
            {
                _setTriggers.RemoveAt(i);
                Play(target);
            }
            else i++;
        }

        dt *= PlaybackSpeed;
        _stateTime += dt;
        if (_fade < 1f) _fade = CrossFadeSeconds <= 0f ? 1f : MathF.Min(1f, _fade + dt / CrossFadeSeconds);
        MeasureSpeed(dt);
        float cadence = _speed / MathF.Max(0.1f, StrideLength);
        _phase = (_phase + dt * MathF.Tau * MathF.Max(cadence, 0.5f)) % MathF.Tau;

        PoseFor(_previous, ref _from);
        PoseFor(_state, ref _to);
        float t = _fade * _fade * (3f - 2f * _fade);
        Pose.Blend(_from, _to, t, ref _blend);
        Rig.Apply(_blend);
    }

    private void MeasureSpeed(float dt)
    {
        var pos = Transform.Position;
        if (_floats.TryGetValue(SpeedParameter, out var given)) _speed = given;
        else if (GetComponent<NavAgent>() is { } agent) _speed = new Vector3(agent.Velocity.X, 0, agent.Velocity.Z).Length();
        else if (_hasLastPosition && dt > 0f)
        {
            var d = pos - _lastPosition;
            float measured = new Vector3(d.X, 0, d.Z).Length() / dt;
            _speed += (measured - _speed) * MathF.Min(1f, dt * 10f);
        }
        _lastPosition = pos;
        _hasLastPosition = true;
    }

    private void PoseFor(string state, ref Pose pose)
    {
        pose.Clear();
        float s = MathF.Sin(_phase);
        float bob = MathF.Abs(MathF.Cos(_phase));
        switch (state)
        {
            case Walk:
            {
                float amp = 25f * Math.Clamp(_speed / 1.5f, 0.4f, 1.2f);
                Swing(ref pose, amp, amp * 0.8f, s);
                pose.TorsoBob = 0.03f * bob;
                break;
            }
            case Run:
            {
                float amp = 45f * Math.Clamp(_speed / 4f, 0.5f, 1.2f);
                Swing(ref pose, amp, amp * 0.8f, s);
                pose.Angles[HumanoidRig.Torso].X = 10f;
                pose.Angles[HumanoidRig.LeftArm].X -= 20f;
                pose.Angles[HumanoidRig.RightArm].X -= 20f;
                pose.TorsoBob = 0.06f * bob;
                break;
            }
            case Attack:
            {
                // Guns up and forward, a small recoil shake; legs follow any motion.
                float recoil = 4f * MathF.Sin(_stateTime * 30f);
                pose.Angles[HumanoidRig.LeftArm].X = -85f + recoil;
                pose.Angles[HumanoidRig.RightArm].X = -85f - recoil;
                float legs = 25f * Math.Clamp(_speed / 1.5f, 0f, 1f);
                pose.Angles[HumanoidRig.LeftLeg].X = legs * s;
                pose.Angles[HumanoidRig.RightLeg].X = -legs * s;
                break;
            }
            default:
            {
                float breath = MathF.Sin(_stateTime * 2f);
                pose.Angles[HumanoidRig.Torso].X = 1.5f * breath;
                pose.Angles[HumanoidRig.Head].X = -1f * breath;
                pose.Angles[HumanoidRig.LeftArm].Z = 4f;
                pose.Angles[HumanoidRig.RightArm].Z = -4f;
                pose.TorsoBob = 0.01f * breath;
                break;
            }
        }
    }

    private static void Swing(ref Pose pose, float legAmp, float armAmp, float s)
    {
        pose.Angles[HumanoidRig.LeftLeg].X = legAmp * s;
        pose.Angles[HumanoidRig.RightLeg].X = -legAmp * s;
        pose.Angles[HumanoidRig.LeftArm].X = -armAmp * s;
        pose.Angles[HumanoidRig.RightArm].X = armAmp * s;
    }
}
