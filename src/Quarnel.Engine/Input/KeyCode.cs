namespace Quarnel.Engine;

/// <summary>Keys the game and editor read. Numbers are the engine's own (not a device's).</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>Mouse buttons as keys, like touch toolkits expose them.</summary>
    Mouse0, Mouse1, Mouse2,
    /// <summary>Gamepad buttons: A confirms/taps, B is back.</summary>
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3,
    /// <summary>Gamepad d-pad or stick pushed left/right/up/down.</summary>
    JoystickLeft, JoystickRight, JoystickUp, JoystickDown,
    /// <summary>The gamepad's Start (menu) button: pauses a play.</summary>
    JoystickStart,
    /// <summary>The shoulder buttons and triggers (LB, RB, LT, RT) and the Select (view) button.</summary>
    JoystickButton4, JoystickButton5, JoystickButton6, JoystickButton7, JoystickSelect,
    Count,
}
