using MechMorph.Engine;
using MechMorph.Engine.Audio;
using MechMorph.Game.Audio;

namespace MechMorph.Game.Vehicles;

/// <summary>
/// The engine's sound: volume and pitch follow the engine force of the controller on the parent object. The
/// source goes quiet with the sound manager's effects switch, like every other effect.
/// </summary>
public sealed class HeliSounds : Component
{
    private float _heliEngineForceValue;
    private SceneObject? _heli;

    private HeliController? _controller;
    private AudioSource? _source;

    public float EngineForceValue => _heliEngineForceValue;

    protected override void OnCreate()
    {
        _heli = Transform.Parent?.SceneObject;
        _controller = _heli?.GetComponent<HeliController>();
        _source = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (_controller is null || _source is null) return;
        _heliEngineForceValue = _controller.GetEngineForceValue();
        _source.Volume = _heliEngineForceValue;
        _source.Pitch = _heliEngineForceValue + 0.1f;
        HeliAudio.FollowEffectsSwitch(_source);
        // The engine holds its breath on the pause panel, which has a loop of its own.
        bool paused = App.GameManager.instance is { IsAlive: true, IsPaused: true };
        if (paused)
        {
            if (_source.IsPlaying && !_source.IsPaused) _source.Pause();
            return;
        }
        if (_source.IsPaused) _source.UnPause();
        // The loop starts again when the form comes back on or the effects are switched back on.
        if (_source.Enabled && !_source.IsPlaying && _source.Clip is not null) _source.Play();
    }
}

/// <summary>The helicopter's own audio sources obey the sound manager's switches.</summary>
internal static class HeliAudio
{
    public static bool EffectsOn
    {
        get
        {
            var sm = SoundManager.Instance;
            return sm is null || (sm.EnableSounds && sm.EffectsEnabled);
        }
    }

    public static void FollowEffectsSwitch(AudioSource source)
    {
        bool on = EffectsOn;
        if (source.Enabled != on) source.Enabled = on;
    }
}
