using System.Runtime.CompilerServices;
using MechMorph.Engine;

namespace MechMorph.Kits.Touch;

/// <summary>
/// The touch-control layer: merges every enabled on-screen control into the world's input, so "went down this
/// frame", "held" and axis queries see the on-screen stick and buttons exactly as they see the keyboard.
/// Controls join while enabled and leave when disabled or destroyed, so only scenes that place them show them.
/// </summary>
public sealed class TouchInput : IInputProvider
{
    private static readonly ConditionalWeakTable<World, TouchInput> Layers = new();
    private readonly World _world;
    private readonly List<OnScreenButton> _buttons = new();
    private readonly List<OnScreenStick> _sticks = new();

    private TouchInput(World world) => _world = world;

    /// <summary>The layer of a world, registered on its input on first use.</summary>
    public static TouchInput For(World world)
    {
        if (!Layers.TryGetValue(world, out var layer))
        {
            layer = new TouchInput(world);
            Layers.Add(world, layer);
            world.Input.AddProvider(layer);
        }
        return layer;
    }

    public IReadOnlyList<OnScreenButton> Buttons => _buttons;
    public IReadOnlyList<OnScreenStick> Sticks => _sticks;

    // Every control of a level makes room for itself as the level loads (hidden ones too), so a form's controls
    // coming on for the first time in a fight grow no list.
    private int _buttonRoom, _stickRoom;
    internal void MakeRoom(OnScreenButton _) => _buttons.EnsureCapacity(++_buttonRoom);
    internal void MakeRoom(OnScreenStick _) => _sticks.EnsureCapacity(++_stickRoom);

    internal void Add(OnScreenButton b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void Remove(OnScreenButton b) => _buttons.Remove(b);
    internal void Add(OnScreenStick s) { if (!_sticks.Contains(s)) _sticks.Add(s); }
    internal void Remove(OnScreenStick s) => _sticks.Remove(s);

    public bool GetKey(KeyCode key)
    {
        if (key == KeyCode.None) return false;
        foreach (var b in _buttons) if (b.Key == key && b.IsHeld) return true;
        return false;
    }

    public bool GetKeyDown(KeyCode key)
    {
        if (key == KeyCode.None) return false;
        long frame = _world.Clock.FrameCount;
        foreach (var b in _buttons) if (b.Key == key && b.PressedFrame == frame) return true;
        return false;
    }

    public void AddKeysDown(HashSet<KeyCode> into)
    {
        long frame = _world.Clock.FrameCount;
        foreach (var b in _buttons) if (b.Key != KeyCode.None && b.PressedFrame == frame) into.Add(b.Key);
    }

    public float GetAxis(string name)
    {
        float v = 0f;
        foreach (var s in _sticks)
        {
            if (s.HorizontalAxis == name) v += s.Value.X;
            if (s.VerticalAxis == name) v += s.Value.Y;
        }
        foreach (var b in _buttons) if (b.IsHeld && b.Axis == name) v += b.AxisValue;
        return v;
    }
}
