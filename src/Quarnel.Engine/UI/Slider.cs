using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A horizontal value control: pressing or dragging on it sets the value from the pointer's place
/// across its rectangle; the fill rectangle's right anchor and the handle's anchors follow the
/// value. Put it on an object with a raycast-target graphic (the track).
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Called with the new value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    bool CanUse => Interactable && (GetComponentInParent<CanvasGroup>() is not { } g || g.Interactable);

    void SetFromPointer(PointerEventData e)
    {
        if (!CanUse || Transform is not RectTransform rt) return;
        if (!rt.WorldToLocalPoint(e.Position, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.XMin) / r.Width;
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);
}
