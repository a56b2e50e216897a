using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>Copies the keyboard, mouse, typed characters and window size into the world's input state each frame.</summary>
internal static class RaylibInput
{
    /// <summary>A raylib key and the engine key it feeds.</summary>
    internal readonly record struct KeyPair(KeyboardKey Raylib, KeyCode Engine);

    // Built into an array of our own struct: a list of tuples ran framework code that is not precompiled, compiled
    // on the window's thread in the first frame.
    internal static readonly KeyPair[] Keys = BuildKeys();

    private static KeyPair[] BuildKeys()
    {
        KeyPair[] named =
        {
            new(KeyboardKey.Space, KeyCode.Space), new(KeyboardKey.Enter, KeyCode.Enter), new(KeyboardKey.KpEnter, KeyCode.Enter),
            new(KeyboardKey.Escape, KeyCode.Escape), new(KeyboardKey.Backspace, KeyCode.Backspace), new(KeyboardKey.Tab, KeyCode.Tab),
            new(KeyboardKey.Delete, KeyCode.Delete),
            new(KeyboardKey.Left, KeyCode.LeftArrow), new(KeyboardKey.Right, KeyCode.RightArrow),
            new(KeyboardKey.Up, KeyCode.UpArrow), new(KeyboardKey.Down, KeyCode.DownArrow),
            new(KeyboardKey.LeftShift, KeyCode.LeftShift), new(KeyboardKey.RightShift, KeyCode.RightShift),
            new(KeyboardKey.LeftControl, KeyCode.LeftControl), new(KeyboardKey.RightControl, KeyCode.RightControl),
            new(KeyboardKey.LeftAlt, KeyCode.LeftAlt), new(KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        var keys = new KeyPair[26 + 10 + 10 + 12 + named.Length];
        int n = 0;
        for (int i = 0; i < 26; i++) keys[n++] = new(KeyboardKey.A + i, KeyCode.A + i);
        for (int i = 0; i < 10; i++) keys[n++] = new(KeyboardKey.Zero + i, KeyCode.Alpha0 + i);
        for (int i = 0; i < 10; i++) keys[n++] = new(KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i);
        for (int i = 0; i < 12; i++) keys[n++] = new(KeyboardKey.F1 + i, KeyCode.F1 + i);
        named.CopyTo(keys, n);
        return keys;
    }

    public static void Poll(World world, X11PointerTaps? taps = null, bool cursorHeld = false, bool skipMotion = false)
    {
        var input = world.Input;
        input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        // Two raylib keys may feed one engine key (both Enters): held if either is.
        foreach (var (rk, ek) in Keys) input.SetKey(ek, IsKeyDown(rk) || (ek == KeyCode.Enter && (IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter))));
        bool pressed = IsMouseButtonPressed(MouseButton.Left);
        bool left = IsMouseButtonDown(MouseButton.Left) || pressed;
        input.SetKey(KeyCode.Mouse0, left);
        input.SetKey(KeyCode.Mouse1, IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, IsMouseButtonDown(MouseButton.Middle));
        if (cursorHeld)
        {
            // The hidden cursor's own position means nothing: the pointer stands at the crosshair and only the
            // mouse's motion counts (none in the frame the hold began, whose jump is raylib re-centring it).
            var motion = skipMotion ? Vector2.Zero : GetMouseDelta();
            input.SetHeldPointer(world.GetSystem<CursorLock>().AimPixel(input.ScreenSize), motion, left);
            input.ScrollDelta = GetMouseWheelMove();
            return;
        }
        var pointer = GetMousePosition();
        input.SetPointer(pointer, left);
        // A press and release between two of raylib's samples: a press and release inside this frame.
        if (taps is not null && taps.TakeMissedPress(pressed, left, IsCursorOnScreen()))
        {
            input.SetKey(KeyCode.Mouse0, true);
            input.SetPointer(pointer, true);
            input.SetKey(KeyCode.Mouse0, false);
            input.SetPointer(pointer, false);
        }
        input.ScrollDelta = GetMouseWheelMove();
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(ch));
    }
}
