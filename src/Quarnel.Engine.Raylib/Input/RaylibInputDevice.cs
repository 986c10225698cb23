/*
 * Reads raylib's keyboard, mouse, typed text and gamepad state into an engine InputFrame. Poll
 * does the work on each call: it walks a static table of key pairs that BuildKeys filled once,
 * then overwrites or adds the keys the table can't express. Buttons are written as down or up, not
 * as events, so a key let go since the last poll is cleared by the next one. Typed characters come
 * from raylib's queue instead, and a reused string builder joins them into the frame's text.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and the first gamepad mapped onto engine keys. The mouse stands in for touch
/// (left button = Mouse0). The gamepad's d-pad and left stick (past <see cref="StickDeadZone"/>)
/// become JoystickLeft/Right/Up/Down, the bottom face button (A) JoystickButton0 and the right
/// one (B) JoystickButton1, X and Y JoystickButton2/3, the shoulders and triggers
/// JoystickButton4..7, Start and Select their own keys.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// The stick must go beyond this, not just reach it: an axis at exactly 0.5 presses nothing,
    /// while -0.6 on X presses JoystickLeft.
    /// </summary>
    public const float StickDeadZone = 0.5f;

    /// <summary>
    /// Built once when the type is initialised and shared by all instances; Poll only reads it.
    /// </summary>
    static readonly (KeyCode Engine, KeyboardKey Key)[] Keys = BuildKeys();
    /// <summary>
    /// Scratch space for one poll's text, kept as a field so its buffer is reused. Poll clears it
    /// before filling it.
    /// </summary>
    readonly StringBuilder _typed = new();

    /// <summary>
    /// Lists the keys whose values don't line up between the two enums one by one, and adds the
    /// regular runs in loops.
    /// </summary>
    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var l = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        };
        // These three loops rely on both enums numbering digits, letters and function keys in
        // unbroken runs: i = 3 pairs Alpha3 with the key Three, D with D and F4 with F4.
        for (int i = 0; i < 10; i++) l.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return l.ToArray();
    }

    /// <summary>Pointer positions are divided by this (window pixels per render pixel; 1 normally).</summary>
    public float PointerScale { get; set; } = 1f;

    /// <summary>
    /// Writes each mapped key whether it is down or not, so the frame needs no clearing of these
    /// keys beforehand. Later writes win over earlier ones for the same key.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        // Has to run before the keypad check below, which only ever sets Return to true; the other
        // way round, an unpressed main Enter would wipe out the keypad's.
        foreach (var (k, rk) in Keys) frame.SetKey(k, R.IsKeyDown(rk));
        // Keypad Enter confirms as well.
        if (R.IsKeyDown(KeyboardKey.KpEnter)) frame.SetKey(KeyCode.Return, true);
        frame.SetKey(KeyCode.Mouse0, R.IsMouseButtonDown(MouseButton.Left));
        frame.SetKey(KeyCode.Mouse1, R.IsMouseButtonDown(MouseButton.Right));
        frame.SetKey(KeyCode.Mouse2, R.IsMouseButtonDown(MouseButton.Middle));
        // With a PointerScale of 2, a mouse at window pixel (300, 200) is reported at (150, 100).
        // The scale must not be zero, as the division would give infinity or NaN.
        frame.PointerPosition = R.GetMousePosition() / PointerScale;
        frame.ScrollDelta = R.GetMouseWheelMoveV();

        // Text is per poll: without this the characters of earlier polls would be typed again.
        _typed.Clear();
        // GetCharPressed takes one code point off the queue and returns 0 when it is empty, so the
        // loop catches several characters typed within one frame. The validity check keeps out
        // surrogates and out-of-range values, on which the Rune constructor throws. A code point
        // above U+FFFF is appended as two chars.
        for (int c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        frame.TypedText = _typed.ToString();

        // All start as up, so when there is no gamepad, or it was unplugged with a button held,
        // the writes at the end release the joystick keys.
        bool left = false, right = false, up = false, down = false, a = false, b = false, x = false, y = false, start = false;
        bool lb = false, rb = false, lt = false, rt = false, select = false;
        if (R.IsGamepadAvailable(0))
        {
            float sx = R.GetGamepadAxisMovement(0, GamepadAxis.LeftX), sy = R.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // The d-pad and the stick are combined with "or", so left and right can both be down
            // when the two disagree.
            left = R.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) || sx < -StickDeadZone;
            right = R.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) || sx > StickDeadZone;
            // The stick's Y axis is negative upwards, hence the minus sign for up.
            up = R.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) || sy < -StickDeadZone;
            down = R.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) || sy > StickDeadZone;
            a = R.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            b = R.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            x = R.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
            y = R.IsGamepadButtonDown(0, GamepadButton.RightFaceUp);
            start = R.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            lb = R.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);
            rb = R.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);
            lt = R.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2);
            rt = R.IsGamepadButtonDown(0, GamepadButton.RightTrigger2);
            select = R.IsGamepadButtonDown(0, GamepadButton.MiddleLeft);
        }
        // Outside the availability check on purpose of the defaults above: these writes must
        // happen without a gamepad too.
        frame.SetKey(KeyCode.JoystickLeft, left);
        frame.SetKey(KeyCode.JoystickRight, right);
        frame.SetKey(KeyCode.JoystickUp, up);
        frame.SetKey(KeyCode.JoystickDown, down);
        frame.SetKey(KeyCode.JoystickButton0, a);
        frame.SetKey(KeyCode.JoystickButton1, b);
        frame.SetKey(KeyCode.JoystickButton2, x);
        frame.SetKey(KeyCode.JoystickButton3, y);
        frame.SetKey(KeyCode.JoystickStart, start);
        frame.SetKey(KeyCode.JoystickButton4, lb);
        frame.SetKey(KeyCode.JoystickButton5, rb);
        frame.SetKey(KeyCode.JoystickButton6, lt);
        frame.SetKey(KeyCode.JoystickButton7, rt);
        frame.SetKey(KeyCode.JoystickSelect, select);
    }
}
