using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Touch;

/// <summary>
/// An on-screen button held with the pointer. It reads as its key code (held, went down this frame) and, when it
/// names an axis, adds <see cref="AxisValue"/> to that axis while held. Needs a raycast-target image on its object.
/// </summary>
public sealed class OnScreenButton : Component, IPointerHandler
{
    public KeyCode Key = KeyCode.None;
    public string? Axis;
    public float AxisValue = 1f;

    /// <summary>How much brighter the button's image shows while held.</summary>
    public float PressedBrighten = 1.6f;

    private MechMorph.Engine.Rendering.Color? _restColor;

    public bool IsHeld
    {
        get => _held;
        private set
        {
            if (_held == value) return;
            _held = value;
            if (GetComponent<Image>() is not { } img) return;
            if (value) { _restColor = img.Color; img.Color = img.Color * PressedBrighten; }
            else if (_restColor is { } c) img.Color = c;
        }
    }

    private bool _held;
    public long PressedFrame { get; private set; } = -1;

    protected override void OnEnabled() => TouchInput.For(SceneObject.World).Add(this);

    private bool _roomMade;

    protected override void OnPrepareKept()
    {
        if (_roomMade) return;
        _roomMade = true;
        TouchInput.For(SceneObject.World).MakeRoom(this);
    }

    protected override void OnDisabled()
    {
        IsHeld = false;
        TouchInput.For(SceneObject.World).Remove(this);
    }

    protected override void OnDestroyed() => TouchInput.For(SceneObject.World).Remove(this);

    // A press the UI stopped routing (an overlay took the pointer) must not leave the button stuck down.
    protected override void OnUpdate()
    {
        if (IsHeld && !SceneObject.World.Input.PointerHeld) IsHeld = false;
    }

    public void OnPointerDown(Vector2 canvasPoint)
    {
        IsHeld = true;
        PressedFrame = SceneObject.World.Clock.FrameCount;
    }

    public void OnPointerDrag(Vector2 canvasPoint) { }

    public void OnPointerUp(Vector2 canvasPoint, bool stillOver) => IsHeld = false;
}
