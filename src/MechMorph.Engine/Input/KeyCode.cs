namespace MechMorph.Engine;

/// <summary>The engine's own key codes; backends map their keys onto these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,

    // The gamepad in the standard layout: face buttons by their usual letters (A bottom, B right, X left, Y top).
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadLeftBumper, GamepadRightBumper, GamepadLeftTrigger, GamepadRightTrigger,
    GamepadBack, GamepadStart, GamepadLeftStickPress, GamepadRightStickPress,
    GamepadDpadUp, GamepadDpadDown, GamepadDpadLeft, GamepadDpadRight,
    // A stick pushed past its snap threshold in one direction, held like a key (digital: exactly on or off).
    GamepadLeftStickUp, GamepadLeftStickDown, GamepadLeftStickLeft, GamepadLeftStickRight,
    GamepadRightStickUp, GamepadRightStickDown, GamepadRightStickLeft, GamepadRightStickRight,
}
