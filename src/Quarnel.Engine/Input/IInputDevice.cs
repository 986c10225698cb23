using System.Numerics;

namespace Quarnel.Engine;

/// <summary>A source of input, polled once at the start of every frame.</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's current state into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The raw state a device reports for one frame.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)KeyCode.Count];

    /// <summary>Pointer position in window pixels, origin at the top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Text typed this frame (for text fields).</summary>
    public string TypedText { get; set; } = "";

    public void SetKey(KeyCode key, bool down) => Keys[(int)key] = down;
    public bool GetKey(KeyCode key) => Keys[(int)key];
    public void ClearKeys() => Array.Clear(Keys);
}
