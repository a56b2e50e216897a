using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.UI;

namespace MechMorph.Kits.Touch;

/// <summary>
/// An on-screen stick: dragging from its base moves the knob up to <see cref="Range"/> canvas units from the
/// centre and sets two named axes (-1..1); letting go returns it to rest. Needs a raycast-target image on its object.
/// </summary>
public sealed class OnScreenStick : Component, IPointerHandler
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public float Range = 80f;
    public float DeadZone = 0.1f;

    /// <summary>The knob image moved with the drag; optional.</summary>
    public RectTransform? Knob;

    public Vector2 Value { get; private set; }
    public bool IsHeld { get; private set; }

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
        Release();
        TouchInput.For(SceneObject.World).Remove(this);
    }

    protected override void OnDestroyed() => TouchInput.For(SceneObject.World).Remove(this);

    protected override void OnUpdate()
    {
        if (IsHeld && !SceneObject.World.Input.PointerHeld) Release();
        // Not touched: the knob shows what the keys (or any other source of the same axes) are doing, so a keyboard
        // player sees the stick answer too. The stick's own value is zero then, so it never reads itself back.
        if (!IsHeld && Knob is not null)
        {
            var input = SceneObject.World.Input;
            var keys = new Vector2(input.GetAxis(HorizontalAxis), input.GetAxis(VerticalAxis));
            if (keys.LengthSquared() > 1f) keys = Vector2.Normalize(keys);
            var at = keys * Range;
            if (Knob.AnchoredPosition != at) Knob.AnchoredPosition = at;
        }
    }

    public void OnPointerDown(Vector2 canvasPoint)
    {
        IsHeld = true;
        Follow(canvasPoint);
    }

    public void OnPointerDrag(Vector2 canvasPoint)
    {
        if (IsHeld) Follow(canvasPoint);
    }

    public void OnPointerUp(Vector2 canvasPoint, bool stillOver) => Release();

    private void Follow(Vector2 canvasPoint)
    {
        if (GetComponent<RectTransform>() is not { } rt || Range <= 0) return;
        var rect = rt.CanvasRect;
        float scale = MathF.Max(1e-4f, rt.CanvasScale);
        var offset = (canvasPoint - rect.Center) / (Range * scale);
        if (offset.Length() > 1f) offset = Vector2.Normalize(offset);
        Value = offset.Length() < DeadZone ? Vector2.Zero : offset;
        if (Knob is not null) Knob.AnchoredPosition = offset * Range;
    }

    private void Release()
    {
        IsHeld = false;
        Value = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
