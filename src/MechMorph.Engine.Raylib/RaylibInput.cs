using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>Copies the keyboard, mouse, typed characters and window size into the world's input state each frame.</summary>
internal static class RaylibInput
{
    internal static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        });
        return list.ToArray();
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
