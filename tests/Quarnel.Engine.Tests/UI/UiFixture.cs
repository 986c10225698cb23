/*
 * Starts a headless engine with a sized window and one canvas, and gives UI tests builders for
 * elements, a way to drive the pointer, and components that log what they receive. A test that
 * uses the pointer calls AddEventSystem first, then PointerAt, which runs a frame, so the logs can
 * be read as soon as it returns.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

/// <summary>A headless engine with one canvas, and helpers to build rect transforms and drive the pointer.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1080, int height = 1920, bool letterBox = true)
    {
        Host = new HeadlessHost();
        Resize(width, height);
        var go = new GameObject("Canvas", new RectTransform());
        Canvas = go.AddComponent<Canvas>();
        Canvas.LetterBox = letterBox;
        // Lays out at once, so rects can be used before the first frame has run.
        Canvas.UpdateLayout();
    }

    public void Resize(int width, int height)
    {
        Host.Context.Screen.Width = width;
        Host.Context.Screen.Height = height;
        // The constructor calls this before the canvas exists, hence the null check.
        Canvas?.UpdateLayout();
    }

    public RectTransform Rect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        // With no parent given the element goes directly under the canvas. Passing false keeps its
        // local values instead of its world position.
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        return (RectTransform)go.Transform;
    }

    public Image Image(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Rect(name, parent);
        // Anchors and pivot are all at the bottom-left, so anchoredPosition is the distance
        // between the parent's and the image's bottom-left corners.
        rt.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), anchoredPosition, size);
        return rt.GameObject.AddComponent<Image>();
    }

    public EventSystem AddEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Moves the pointer to a window point (pixels, top-left origin) and runs a frame.</summary>
    public void PointerAt(float x, float y, bool down)
    {
        // The position is set before the button, so a press lands on the new point. Repeated calls
        // with down true keep the button held and so make a drag.
        Host.Input.SetPointer(new Vector2(x, y));
        if (down) Host.Input.Press(KeyCode.Mouse0);
        else Host.Input.Release(KeyCode.Mouse0);
        Host.Step();
    }
}

/// <summary>Records the pointer notices an object receives, in order.</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
}

internal sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Log = new();
    public Vector2 Moved;
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    /// <summary>
    /// Sums the deltas: moves of 15 and then 10 px up leave 25 in Y.
    /// </summary>
    public void OnDrag(PointerEventData e) { Log.Add("drag"); Moved += e.Delta; }
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
}
