using Quarnel.Engine;

namespace Quarnel;

/// <summary>The three things a player does in a play, each with its own keys and pad button.</summary>
public enum EControlAction
{
    Left = 0,
    Right = 1,
    Tap = 2,
}

/// <summary>Why a binding was refused.</summary>
public enum EBindResult
{
    Bound = 0,
    /// <summary>Another action already uses the key or button; nothing changed.</summary>
    Conflict = 1,
    /// <summary>The key or button has a fixed job (pause, back, confirm, full screen); nothing changed.</summary>
    Reserved = 2,
    /// <summary>A keyboard key offered as a pad button, or the other way round.</summary>
    WrongDevice = 3,
}

/// <summary>
/// The keys and gamepad buttons of left, right and tap, read by the play through
/// <see cref="IsDown"/>, <see cref="IsHeld"/> and <see cref="IsUp"/>. Each action has up to two
/// keys (the arrows and A/D by default, so both hands' habits work) and one pad button; a new
/// key replaces both. The bindings live with the options and are saved with them.
/// </summary>
public static class ControlBindings
{
    public const int ActionCount = 3;
    public const int KeysPerAction = 2;

    static readonly KeyCode[,] ms_default_keys =
    {
        { KeyCode.LeftArrow, KeyCode.A },
        { KeyCode.RightArrow, KeyCode.D },
        { KeyCode.Space, KeyCode.None },
    };
    static readonly KeyCode[] ms_default_pad = { KeyCode.JoystickLeft, KeyCode.JoystickRight, KeyCode.JoystickButton0 };

    static readonly KeyCode[,] ms_keys = (KeyCode[,])ms_default_keys.Clone();
    static readonly KeyCode[] ms_pad = (KeyCode[])ms_default_pad.Clone();

    /// <summary>
    /// Keys with a job of their own everywhere: back and pause, confirm and retry, full screen and
    /// the screenshot key. The mouse buttons are the touch.
    /// </summary>
    static readonly KeyCode[] ms_reserved =
    {
        KeyCode.Escape, KeyCode.Return, KeyCode.F11, KeyCode.F10, KeyCode.JoystickStart,
        KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2,
    };

    /// <summary>The gamepad's buttons and d-pad directions (one run of key codes, Start and Select included).</summary>
    public static bool IsPadButton(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickSelect;

    public static bool IsKeyboardKey(KeyCode k) => k is > KeyCode.None and < KeyCode.Mouse0;

    public static bool IsReserved(KeyCode k) => Array.IndexOf(ms_reserved, k) >= 0;

    public static KeyCode Key(EControlAction a, int slot = 0) => ms_keys[(int)a, slot];
    public static KeyCode Pad(EControlAction a) => ms_pad[(int)a];

    public static bool IsDefault
    {
        get
        {
            for (int a = 0; a < ActionCount; a++)
            {
                if (ms_pad[a] != ms_default_pad[a]) return false;
                for (int s = 0; s < KeysPerAction; s++) if (ms_keys[a, s] != ms_default_keys[a, s]) return false;
            }
            return true;
        }
    }

    public static void ResetToDefaults()
    {
        Array.Copy(ms_default_keys, ms_keys, ms_keys.Length);
        Array.Copy(ms_default_pad, ms_pad, ms_pad.Length);
    }

    /// <summary>The action other than <paramref name="except"/> that already uses <paramref name="k"/>, if any.</summary>
    public static EControlAction? UserOf(KeyCode k, EControlAction? except = null)
    {
        if (k == KeyCode.None) return null;
        for (int a = 0; a < ActionCount; a++)
        {
            if (except.HasValue && a == (int)except.Value) continue;
            if (ms_pad[a] == k) return (EControlAction)a;
            for (int s = 0; s < KeysPerAction; s++) if (ms_keys[a, s] == k) return (EControlAction)a;
        }
        return null;
    }

    /// <summary>Makes <paramref name="key"/> the action's only key, unless another action or the game needs it.</summary>
    public static EBindResult BindKey(EControlAction action, KeyCode key)
    {
        if (!IsKeyboardKey(key)) return EBindResult.WrongDevice;
        if (IsReserved(key)) return EBindResult.Reserved;
        if (UserOf(key, action) != null) return EBindResult.Conflict;
        ms_keys[(int)action, 0] = key;
        for (int s = 1; s < KeysPerAction; s++) ms_keys[(int)action, s] = KeyCode.None;
        return EBindResult.Bound;
    }

    /// <summary>Makes <paramref name="button"/> the action's pad button, unless another action or the game needs it.</summary>
    public static EBindResult BindPad(EControlAction action, KeyCode button)
    {
        if (!IsPadButton(button)) return EBindResult.WrongDevice;
        if (IsReserved(button)) return EBindResult.Reserved;
        if (UserOf(button, action) != null) return EBindResult.Conflict;
        ms_pad[(int)action] = button;
        return EBindResult.Bound;
    }

    // ---- what the play reads (no allocation: called every frame) ----------------------------

    static bool Test(EControlAction a, int how)
    {
        int i = (int)a;
        for (int s = 0; s < KeysPerAction; s++)
            if (Test(ms_keys[i, s], how)) return true;
        return Test(ms_pad[i], how);
    }

    static bool Test(KeyCode k, int how) => k != KeyCode.None && how switch
    {
        0 => Input.GetKeyDown(k),
        1 => Input.GetKey(k),
        _ => Input.GetKeyUp(k),
    };

    public static bool IsDown(EControlAction a) => Test(a, 0);
    public static bool IsHeld(EControlAction a) => Test(a, 1);
    public static bool IsUp(EControlAction a) => Test(a, 2);

    // ---- saved with the options -------------------------------------------------------------

    /// <summary>The bindings as bytes: per action its keys then its pad button, each a key name.</summary>
    public static void Write(x2bWriter w)
    {
        w.WriteInt32(ActionCount);
        for (int a = 0; a < ActionCount; a++)
        {
            w.WriteInt32(KeysPerAction + 1);
            for (int s = 0; s < KeysPerAction; s++) w.WriteString(ms_keys[a, s].ToString());
            w.WriteString(ms_pad[a].ToString());
        }
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote into a fresh set, checked whole: a key that does not
    /// exist, belongs to the wrong device or is used twice makes the whole block fall back to the
    /// defaults (the rest of the save is still read).
    /// </summary>
    public static bool TryRead(byte[] block, out KeyCode[,] keys, out KeyCode[] pad)
    {
        keys = (KeyCode[,])ms_default_keys.Clone();
        pad = (KeyCode[])ms_default_pad.Clone();
        try
        {
            var r = new x2bReader(block);
            int actions = r.ReadInt32();
            if (actions != ActionCount) return false;
            var seen = new HashSet<KeyCode>();
            for (int a = 0; a < ActionCount; a++)
            {
                if (r.ReadInt32() != KeysPerAction + 1) return false;
                for (int s = 0; s < KeysPerAction; s++)
                {
                    if (!Enum.TryParse(r.ReadString(), out KeyCode k) || !Enum.IsDefined(k)) return false;
                    if (k != KeyCode.None && (!IsKeyboardKey(k) || IsReserved(k) || !seen.Add(k))) return false;
                    if (s == 0 && k == KeyCode.None) return false;
                    keys[a, s] = k;
                }
                if (!Enum.TryParse(r.ReadString(), out KeyCode p) || !Enum.IsDefined(p)) return false;
                if (!IsPadButton(p) || IsReserved(p) || !seen.Add(p)) return false;
                pad[a] = p;
            }
            return true;
        }
        catch (x2bFormatException)
        {
            keys = (KeyCode[,])ms_default_keys.Clone();
            pad = (KeyCode[])ms_default_pad.Clone();
            return false;
        }
    }

    public static void Apply(KeyCode[,] keys, KeyCode[] pad)
    {
        Array.Copy(keys, ms_keys, ms_keys.Length);
        Array.Copy(pad, ms_pad, ms_pad.Length);
    }

    // ---- names on the screen ----------------------------------------------------------------

    /// <summary>A key's name as a keycap shows it; the words (Space, Enter...) come from the text table.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.Space => PanelText.Get(ControlTextIds.KeySpace),
        KeyCode.Backspace => "Backspace",
        KeyCode.Tab => "Tab",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => PanelText.Get(ControlTextIds.KeyLeftShift),
        KeyCode.RightShift => PanelText.Get(ControlTextIds.KeyRightShift),
        KeyCode.LeftControl => PanelText.Get(ControlTextIds.KeyLeftCtrl),
        KeyCode.RightControl => PanelText.Get(ControlTextIds.KeyRightCtrl),
        KeyCode.LeftAlt => PanelText.Get(ControlTextIds.KeyLeftAlt),
        KeyCode.RightAlt => PanelText.Get(ControlTextIds.KeyRightAlt),
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        KeyCode.JoystickButton0 => "A",
        KeyCode.JoystickButton1 => "B",
        KeyCode.JoystickButton2 => "X",
        KeyCode.JoystickButton3 => "Y",
        KeyCode.JoystickButton4 => "LB",
        KeyCode.JoystickButton5 => "RB",
        KeyCode.JoystickButton6 => "LT",
        KeyCode.JoystickButton7 => "RT",
        KeyCode.JoystickSelect => PanelText.Get(ControlTextIds.PadSelect),
        KeyCode.JoystickLeft => "←",
        KeyCode.JoystickRight => "→",
        KeyCode.JoystickUp => "↑",
        KeyCode.JoystickDown => "↓",
        _ => k.ToString(),
    };

    /// <summary>The action's keys as one label: "← / A".</summary>
    public static string KeysLabel(EControlAction a)
    {
        var first = KeyName(Key(a, 0));
        var second = Key(a, 1);
        return second == KeyCode.None ? first : first + "  /  " + KeyName(second);
    }
}
