using System.Numerics;
using MechMorph.Engine.UI;

namespace MechMorph.Engine;

/// <summary>Whether the mouse cursor moves freely over the window or is held by the game for looking round.</summary>
public enum CursorState { Free, Held }

/// <summary>
/// Holds the mouse cursor for mouse look. While held, the cursor is hidden and kept inside the window by the host;
/// the pointer stands still at <see cref="AimViewport"/> (the crosshair) and only its motion is reported, so "Mouse X"
/// and "Mouse Y" read the mouse's movement and a click acts where the crosshair points.
/// <para>
/// The game says when holding is welcome (<see cref="Wanted"/>: play is on). Then a press on the game view, one that
/// lands on no UI element, takes the cursor; the press still counts as what it is where it landed (a tap on an enemy
/// stays a tap on it), so taking the mouse never loses a click. The hold ends at
/// once when the game stops wanting it, when the application loses focus (the window, or a full-screen ad holding
/// it), on a scene switch, or by <see cref="Free"/>; after that it takes another click (or <see cref="Hold"/>).
/// Only a host with a real cursor (<see cref="Supported"/>: the window host) holds it; headless runs never do, so
/// a tap there stays a tap.
/// </para>
/// </summary>
public sealed class CursorLock : EngineSystem
{
    /// <summary>Whether the host can hold the cursor (the window host sets it).</summary>
    public bool Supported { get; set; }

    /// <summary>Set by the game while holding is welcome (in play, no panel up); clearing it frees the cursor.</summary>
    public bool Wanted
    {
        get => _wanted;
        set
        {
            _wanted = value;
            if (!value) Free();
        }
    }

    private bool _wanted;

    public CursorState State { get; private set; }

    public bool IsHeld => State == CursorState.Held;

    /// <summary>Where the pointer stands while the cursor is held, as a fraction of the window (x right, y up).</summary>
    public Vector2 AimViewport { get; set; } = new(0.5f, 0.5f);

    /// <summary>Raised when the cursor is taken (true) or freed (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>The pointer's place in window pixels (y down) while held, on a screen of this size.</summary>
    public Vector2 AimPixel(Vector2 screenSize) => new(AimViewport.X * screenSize.X, (1f - AimViewport.Y) * screenSize.Y);

    /// <summary>Takes the cursor now, if the host can and the game wants it and the application has focus.</summary>
    public bool Hold()
    {
        if (IsHeld) return true;
        if (!Supported || !_wanted || !World.Focus.IsFocused) return false;
        State = CursorState.Held;
        Changed?.Invoke(true);
        return true;
    }

    public void Free()
    {
        if (!IsHeld) return;
        State = CursorState.Free;
        Changed?.Invoke(false);
    }

    protected internal override void OnSceneSwitching(string newScene)
    {
        _wanted = false;
        Free();
    }

    protected internal override void OnBeginFrame()
    {
        var input = World.Input;
        if (IsHeld)
        {
            if (!_wanted || !World.Focus.IsFocused) Free();
            return;
        }
        if (!Supported || !_wanted || !input.PointerPressedThisFrame || !World.Focus.IsFocused) return;
        // A press on a control, a panel or an ad is theirs; only one on the open view takes the cursor.
        var ui = World.GetSystem<UiSystem>();
        if (ui.PointerCaptured || ui.Covers(input.PointerPosition)) return;
        // Where the free pointer travelled before the click is no turn of the camera.
        if (Hold()) input.ClearPointerMotion();
    }
}
