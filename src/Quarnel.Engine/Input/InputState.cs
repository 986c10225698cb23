using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// What the game reads: keys held, pressed and released this frame, the pointer and the wheel.
/// Mouse buttons are keys Mouse0..Mouse2 as well as buttons 0..2.
/// </summary>
public sealed class InputState
{
    readonly InputFrame _frame = new();
    readonly bool[] _previous = new bool[(int)KeyCode.Count];

    public IInputDevice? Device { get; set; }

    public Vector2 PointerPosition => _frame.PointerPosition;
    public Vector2 ScrollDelta => _frame.ScrollDelta;
    public string TypedText => _frame.TypedText;

    public bool GetKey(KeyCode k) => _frame.Keys[(int)k];
    public bool GetKeyDown(KeyCode k) => _frame.Keys[(int)k] && !_previous[(int)k];
    public bool GetKeyUp(KeyCode k) => !_frame.Keys[(int)k] && _previous[(int)k];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _previous.Length; i++)
                if (_frame.Keys[i] && !_previous[i]) return true;
            return false;
        }
    }

    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);

    /// <summary>Moves this frame's state to "previous" and polls the device.</summary>
    public void BeginFrame()
    {
        Array.Copy(_frame.Keys, _previous, _previous.Length);
        _frame.ScrollDelta = Vector2.Zero;
        _frame.TypedText = "";
        Device?.Poll(_frame);
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    static InputState I => EngineContext.Current.Input;
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static bool AnyKeyDown => I.AnyKeyDown;
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static Vector2 MousePosition => I.PointerPosition;
    public static Vector2 MouseScrollDelta => I.ScrollDelta;
    public static string InputString => I.TypedText;
}
