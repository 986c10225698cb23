using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>Small builders for interface templates: rectangles, images, labels and the game's button.</summary>
public static class UIBuild
{
    public static RectTransform Rect(string name, Transform? parent, bool active = true)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent != null) go.Transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        return (RectTransform)go.Transform;
    }

    /// <summary>A rectangle of a fixed size at an anchor point.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var rt = Rect(name, parent, active);
        rt.Set(anchor, anchor, new Vector2(0.5f), position, size);
        return rt;
    }

    public static RectTransform Stretch(string name, Transform? parent, float inset = 0f, bool active = true)
    {
        var rt = Rect(name, parent, active);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    /// <summary>
    /// The dimmed backdrop of a pop-up: past the layout's sides too, so a wide window is dimmed edge
    /// to edge; it takes the touches behind the pop-up and fades in and out with it. It is drawn
    /// <paramref name="start"/> until its first fade.
    /// </summary>
    public static UIAnimationColor FadingDim(RectTransform root, Color start)
    {
        var dim = Stretch("Dim", root);
        dim.Stretch(-2000f, -2000f, -2000f, -2000f);
        Image(dim, start, null, raycast: true);
        var fade = dim.GameObject.AddComponent<UIAnimationColor>();
        fade.m_enter_color = UIStyle.Dim;
        fade.m_leave_color = UIStyle.Dim.WithAlpha(0f);
        fade.m_enter_time = UIStyle.DimFadeInTime;
        fade.m_leave_time = UIStyle.DimFadeOutTime;
        return fade;
    }

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = sprite != null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A rounded card with a soft shadow under it; returns the card.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 size, Color colour)
    {
        var shadow = Rect(name + "Shadow", parent, new Vector2(0.5f), new Vector2(0, -14), size + new Vector2(8, 8));
        Image(shadow, UIStyle.Shadow, UIStyle.Rounded);
        var card = Rect(name, parent, new Vector2(0.5f), Vector2.Zero, size);
        Image(card, colour, UIStyle.Rounded, raycast: true);
        return card;
    }

    /// <summary>
    /// The game's button: a rounded face on a darker lip, a bold label, press feedback (it shrinks
    /// while held) and a click that calls <paramref name="onClick"/>. Returns the button's object
    /// and its label.
    /// </summary>
    public static (GameObject Button, Text Label) Button(string name, Transform parent, Vector2 anchor, Vector2 position,
        Vector2 size, Color face, Color lip, string label, Action onClick)
    {
        var root = Rect(name, parent, anchor, position, size);
        var lipRt = Rect("Lip", root, new Vector2(0.5f), new Vector2(0, -UIStyle.ButtonLip * 0.5f), size - new Vector2(0, UIStyle.ButtonLip));
        Image(lipRt, lip, UIStyle.Rounded);
        var faceRt = Rect("Face", root, new Vector2(0.5f), new Vector2(0, UIStyle.ButtonLip * 0.5f), size - new Vector2(0, UIStyle.ButtonLip));
        Image(faceRt, face, UIStyle.Rounded);
        // The whole button takes the touch; its lip and face only draw.
        Image(root, Color.Clear, null, raycast: true);
        var textRt = Stretch("Label", faceRt, 8f);
        var text = Label(textRt, label, UIStyle.ButtonSize, UIStyle.OnColour, TextAnchor.MiddleCenter, bold: true);
        var trigger = root.GameObject.AddComponent<UITriggerScale>();
        trigger.m_event_click.AddListener(onClick);
        return (root.GameObject, text);
    }

    /// <summary>A round icon button (the close cross).</summary>
    public static GameObject IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size,
        Color face, Sprite icon, Action onClick)
    {
        var root = Rect(name, parent, anchor, position, new Vector2(size, size));
        Image(root, face, UIStyle.Circle, raycast: true);
        var iconRt = Stretch("Icon", root, size * 0.2f);
        Image(iconRt, Color.White, icon);
        var trigger = root.GameObject.AddComponent<UITriggerScale>();
        trigger.m_event_click.AddListener(onClick);
        return root.GameObject;
    }

    /// <summary>A pop-in/pop-out pair of scale clips for a pop-up window.</summary>
    public static UIAnimation PopAnimation(GameObject target)
    {
        var pop = target.AddComponent<UIAnimation>();
        pop.m_anim_pos = false;
        pop.m_anim_rot = false;
        var enter = new ClipBuilder("popup_enter", UIStyle.PopupEnterTime)
            .Scale("", 0f, new Vector3(0.6f, 0.6f, 1f))
            .Scale("", UIStyle.PopupEnterTime * 0.64f, new Vector3(1.06f, 1.06f, 1f))
            .Scale("", UIStyle.PopupEnterTime, Vector3.One).Build();
        var leave = new ClipBuilder("popup_leave", UIStyle.PopupLeaveTime)
            .Scale("", 0f, Vector3.One)
            .Scale("", UIStyle.PopupLeaveTime, new Vector3(0.7f, 0.7f, 1f)).Build();
        pop.m_anims.Add(new AnimationData { m_animation = enter, m_reduced_fade = 1f });
        pop.m_anims.Add(new AnimationData { m_animation = leave, m_reduced_fade = -1f });
        return pop;
    }
}
