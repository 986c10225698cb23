using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>Records the interface sounds the components send.</summary>
sealed class RecordingUISound : IUISoundPlayer
{
    public readonly List<string> m_events = new();
    public void OnEvent(string name) => m_events.Add(name);
}

/// <summary>
/// A headless engine with one canvas, an event system and a UI lock cover, without the game
/// root: enough for the interface components. Disposing resets the game's statics.
/// </summary>
sealed class UIRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingUISound Sound = new();
    public readonly GameObject Canvas;
    public readonly EventSystem Events;
    public readonly PanelUILock Lock;

    public UIRun(int width = 1080, int height = 1920, bool letterBox = false)
    {
        GameRun.ResetStatics();
        Host = new HeadlessHost(seed: 1);
        Host.Context.Screen.Width = width;
        Host.Context.Screen.Height = height;
        UISound.ms_player = Sound;
        Canvas = new GameObject("Canvas", new RectTransform());
        Canvas.SetActive(false);
        Canvas.AddComponent<Canvas>().LetterBox = letterBox;
        Canvas.SetActive(true);
        var es = new GameObject("EventSystem");
        es.Transform.SetParent(Canvas.Transform, false);
        Events = es.AddComponent<EventSystem>();
        // Tests drive the pointer by hand; the frame loop must not read the scripted mouse too.
        Events.SendPointerEvents = false;
        var lockGo = new GameObject("PanelUILock", new RectTransform());
        lockGo.Transform.SetParent(Canvas.Transform, false);
        Lock = lockGo.AddComponent<PanelUILock>();
        lockGo.SetActive(false);
    }

    public RectTransform Rect(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, new RectTransform());
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        if (!active) go.SetActive(false);
        return (RectTransform)go.Transform;
    }

    /// <summary>Runs frames until <paramref name="done"/>; returns the real seconds that took.</summary>
    public float SecondsUntil(Func<bool> done, int maxFrames = 2000)
    {
        float start = Time.UnscaledTime;
        Assert.True(Host.RunUntil(done, maxFrames), "the condition never became true");
        return Time.UnscaledTime - start;
    }

    public void PressKey(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        GameRun.ResetStatics();
        EngineContext.MakeCurrent(null);
    }
}
