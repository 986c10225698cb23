using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Input for tests and replays: hold and release keys, move the pointer, or queue changes for a
/// given frame. The state persists until changed, like a real device.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    readonly bool[] _keys = new bool[(int)KeyCode.Count];
    readonly SortedDictionary<int, List<Action<ScriptedInput>>> _scheduled = new();
    Vector2 _pointer;
    Vector2 _scroll;
    string _text = "";
    int _polls;

    public void Press(KeyCode k) => _keys[(int)k] = true;
    public void Release(KeyCode k) => _keys[(int)k] = false;
    public void ReleaseAll() => Array.Clear(_keys);
    public void SetPointer(Vector2 p) => _pointer = p;
    public void Scroll(Vector2 d) => _scroll += d;
    public void Type(string text) => _text += text;

    /// <summary>Runs <paramref name="change"/> just before the device is polled for frame <paramref name="frame"/> (1-based).</summary>
    public void At(int frame, Action<ScriptedInput> change)
    {
        if (!_scheduled.TryGetValue(frame, out var l)) _scheduled[frame] = l = new();
        l.Add(change);
    }

    void IInputDevice.Poll(InputFrame frame)
    {
        _polls++;
        if (_scheduled.Remove(_polls, out var changes))
            foreach (var c in changes) c(this);
        for (int i = 0; i < _keys.Length; i++) frame.Keys[i] = _keys[i];
        frame.PointerPosition = _pointer;
        frame.ScrollDelta = _scroll;
        frame.TypedText = _text;
        _scroll = Vector2.Zero;
        _text = "";
    }
}
