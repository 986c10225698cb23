using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Marks the button a screen's focus starts on when the biggest one would be the wrong first choice (a reset).</summary>
public sealed class UIFocusFirst : Behaviour { }

/// <summary>
/// On a cover over an entry that is shut for now (a service that is not there): the entry under it
/// takes no focus, so the arrows pass over it. Covers without it (a locked stage) stay focusable,
/// and pressing them says why they are shut.
/// </summary>
public sealed class UIFocusSkip : Behaviour { }

/// <summary>A list that can bring one of its items into view (so keyboard focus can reach the rows below the fold).</summary>
public interface IFocusScroll
{
    /// <summary>Moves the list's items up by <paramref name="units"/> of the list's own space (down when negative).</summary>
    void ScrollItemsBy(float units);
}

/// <summary>
/// Keyboard and gamepad use of every menu, built once for the whole interface: the arrows (or the
/// d-pad) move a focus ring between the buttons the player could touch now, picked by their place
/// on the screen; Enter (or pad A) presses the focused one exactly as a touch at its centre would;
/// Tab walks them in reading order. "Could touch now" is what a touch at the button's centre would
/// reach, so a pop-up's dim, a cover over a locked entry or a list's mask leave out what they hide,
/// and only the top screen's buttons take focus. Lists that pick their cells by position (the
/// chapter and shop lists) offer their cells. The ring hides when the mouse is used, and while a
/// play takes the keys for steering.
/// </summary>
public sealed class UIFocusNavigator : Behaviour
{
    static UIFocusNavigator? ms_instance;
    /// <summary>Set by a screen that reads raw keys for a while (the controls screen waiting for a key).</summary>
    public static bool ms_hold;
    static int ms_hold_frame = -1;

    /// <summary>No key moves or presses this frame (a screen just used the key itself).</summary>
    public static void HoldThisFrame() => ms_hold_frame = Time.FrameCount;

    /// <summary>Set while a play runs unpaused: the arrows steer the player then.</summary>
    public static bool ms_in_play;

    /// <summary>Whether the ring shows: Enter then presses the focused button rather than a screen's own Enter action.</summary>
    public static bool FocusShown => ms_instance is { m_shown: true } n && IsAlive(n) && n.m_focus.m_rect != null;

    public static UIFocusNavigator? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    /// <summary>The ring's picture: a sliced rounded outline, and a round one for round buttons.</summary>
    public Sprite? m_ring_sprite, m_ring_round_sprite;
    /// <summary>The name of the sprite of round buttons, which get the round ring.</summary>
    public string m_round_sprite_name = "";
    /// <summary>How far the ring stands out of the button, in interface units.</summary>
    public float m_ring_outset = 20f;

    struct Target
    {
        public UITrigger m_trigger;
        /// <summary>What the ring goes round and the press lands in the middle of.</summary>
        public RectTransform m_rect;
        /// <summary>The masked list the target scrolls in, if any.</summary>
        public RectTransform? m_view;
        public Rect m_screen;
        public int m_order;
    }

    readonly List<Target> m_targets = new();
    Target m_focus;
    bool m_shown;
    RectTransform? m_ring;
    Image? m_ring_image;
    Vector2 m_last_pointer;
    bool m_has_pointer;
    readonly PointerEventData m_press = new();
    int m_walk_order;
    readonly List<UITrigger> m_walk_triggers = new();
    static readonly List<Graphic> ms_graphics = new();

    public RectTransform? Focused => m_shown ? m_focus.m_rect : null;

    protected override void Awake()
    {
        // A new interface starts with nothing holding the keys (a game before it may have ended mid-play).
        ms_instance = this;
        ms_hold = false;
        ms_in_play = false;
        ms_hold_frame = -1;
    }

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    protected override void Update()
    {
        var pointer = Input.MousePosition;
        bool pointerUsed = (m_has_pointer && Vector2.DistanceSquared(pointer, m_last_pointer) > 4f) || Input.GetMouseButtonDown(0);
        m_last_pointer = pointer;
        m_has_pointer = true;
        if (pointerUsed || ms_in_play)
        {
            Hide();
            return;
        }
        if (ms_hold || Time.FrameCount <= ms_hold_frame) return;

        int dx = 0, dy = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.JoystickLeft)) dx = -1;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.JoystickRight)) dx = 1;
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.JoystickUp)) dy = 1;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.JoystickDown)) dy = -1;
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.JoystickButton0);
        bool locked = PanelUILock.IsActived() || UITrigger.ms_event_lock;

        if (m_shown && !locked && !IsReachable(m_focus))
        {
            // The focused button went away (a new screen, a closed pop-up): the new top screen's first choice.
            Collect();
            if (m_targets.Count == 0) { HideRing(); m_focus = default; }
            else SetFocus(Default());
        }
        if (dx == 0 && dy == 0 && !tab && !confirm) return;
        if (locked) return;

        if (confirm)
        {
            // Without a ring, Enter stays each screen's own confirm key.
            if (m_shown && m_focus.m_rect != null) Press(m_focus);
            return;
        }

        Collect();
        if (m_targets.Count == 0) return;
        int current = IndexOfFocus();
        if (!m_shown || current < 0)
        {
            // The first key shows where the focus is before moving it.
            m_shown = true;
            SetFocus(current >= 0 ? m_targets[current] : Default());
            return;
        }
        if (tab)
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            SetFocus(NextInReadingOrder(current, back ? -1 : 1));
            return;
        }
        int best = Best(current, new Vector2(dx, dy));
        if (best >= 0) SetFocus(m_targets[best]);
    }

    /// <summary>Shows the ring on the top screen's main choice, as the first arrow would.</summary>
    public void ShowDefault()
    {
        Collect();
        if (m_targets.Count > 0) SetFocus(Default());
    }

    /// <summary>Shows the ring on <paramref name="button"/> when the player could reach it now.</summary>
    public bool FocusOn(GameObject button)
    {
        Collect();
        for (int i = 0; i < m_targets.Count; i++)
            if (m_targets[i].m_rect.GameObject == button)
            {
                SetFocus(m_targets[i]);
                return true;
            }
        return false;
    }

    /// <summary>Hides the ring; the next arrow brings it back.</summary>
    public void Hide()
    {
        m_shown = false;
        HideRing();
    }

    void HideRing()
    {
        if (m_ring != null && IsAlive(m_ring.GameObject)) m_ring.GameObject.SetActive(false);
    }

    // ---- the targets ------------------------------------------------------------------------

    void Collect()
    {
        m_targets.Clear();
        m_walk_order = 0;
        Walk(Transform, null);
    }

    void Walk(Transform t, RectTransform? view)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || (m_ring != null && t == m_ring)) return;
        if (go.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform masked) view = masked;
        var comps = m_walk_triggers;
        comps.Clear();
        go.GetComponents(comps);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not { } trigger || !trigger.Enabled || trigger is UITriggerInput) continue;
            if (trigger is UITriggerDrag drag)
            {
                // A list that picks its cell by position: each cell is a target, pressed through the list.
                if (drag.m_click_action == null || t.ChildCount == 0 || t is not RectTransform listView) continue;
                var items = t.GetChild(0);
                for (int c = 0; c < items.ChildCount; c++)
                    if (items.GetChild(c) is RectTransform cell && cell.GameObject.ActiveSelf)
                        Add(drag, cell, listView);
                return; // the cells' own parts are not targets of their own
            }
            if (trigger.m_event_click.Count > 0 && t is RectTransform rt) Add(trigger, rt, view);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), view);
    }

    void Add(UITrigger trigger, RectTransform rect, RectTransform? view)
    {
        var target = new Target { m_trigger = trigger, m_rect = rect, m_view = view, m_order = m_walk_order++ };
        if (!IsReachable(target) || !HasVisiblePart(rect.Transform)) return;
        target.m_screen = rect.WorldRect;
        m_targets.Add(target);
    }

    /// <summary>Whether a touch at the target's centre would reach it (or, below a list's fold, the list).</summary>
    bool IsReachable(in Target target)
    {
        var rect = target.m_rect;
        if (rect == null || !IsAlive(rect.GameObject) || !rect.GameObject.ActiveInHierarchy || target.m_trigger == null || !target.m_trigger.IsActiveAndEnabled) return false;
        var events = EventSystem.Current;
        if (events == null) return false;
        var centre = rect.WorldRect.Center;
        if (target.m_view != null)
        {
            var view = target.m_view.WorldRect;
            if (!view.Contains(centre))
                return Within(events.RaycastTop(view.Center).GameObject, target.m_view.Transform);
        }
        var reach = target.m_trigger is UITriggerDrag ? target.m_trigger.Transform : rect.Transform;
        var hit = events.RaycastTop(centre).GameObject;
        return Within(hit, reach) && !UnderSkippedCover(hit, reach);
    }

    static bool UnderSkippedCover(GameObject? hit, Transform root)
    {
        for (var t = hit?.Transform; t != null && t != root; t = t.Parent)
            if (t.GameObject.GetComponent<UIFocusSkip>() is { Enabled: true }) return true;
        return false;
    }

    static bool Within(GameObject? hit, Transform root)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>A clear touch area (the title's figures) is not a button to focus.</summary>
    static bool HasVisiblePart(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return false;
        var comps = ms_graphics;
        comps.Clear();
        t.GameObject.GetComponents(comps);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is { Enabled: true } g && g.Color.A > 0.02f) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasVisiblePart(t.GetChild(i))) return true;
        return false;
    }

    int IndexOfFocus()
    {
        if (m_focus.m_rect == null) return -1;
        for (int i = 0; i < m_targets.Count; i++)
            if (m_targets[i].m_rect == m_focus.m_rect) return i;
        return -1;
    }

    /// <summary>The screen's main choice: the one marked first, else the biggest button, the first of equals.</summary>
    Target Default()
    {
        for (int i = 0; i < m_targets.Count; i++)
            if (m_targets[i].m_rect.GameObject.GetComponent<UIFocusFirst>() is { Enabled: true }) return m_targets[i];
        int best = 0;
        float area = -1f;
        for (int i = 0; i < m_targets.Count; i++)
        {
            var r = m_targets[i].m_rect.Rect;
            float a = r.Width * r.Height;
            if (a > area + 1f) { area = a; best = i; }
        }
        return m_targets[best];
    }

    /// <summary>
    /// The nearest target in the direction: ahead of the focus, scored by the distance along the
    /// direction plus twice the distance across it, so the button straight ahead wins over a
    /// nearer one off to the side.
    /// </summary>
    int Best(int from, Vector2 dir)
    {
        var origin = m_targets[from].m_screen;
        var c = origin.Center;
        int best = -1;
        float score = float.MaxValue;
        for (int i = 0; i < m_targets.Count; i++)
        {
            if (i == from) continue;
            var r = m_targets[i].m_screen;
            var d = r.Center - c;
            float along = Vector2.Dot(d, dir);
            // Ahead means past the focus's edge, not just its centre (a wide row beside a narrow one).
            float edge = dir.X != 0 ? (origin.Width + r.Width) * 0.25f : (origin.Height + r.Height) * 0.25f;
            if (along < edge * 0.5f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float s = along + 2f * across;
            if (s < score) { score = s; best = i; }
        }
        return best;
    }

    Target NextInReadingOrder(int from, int step)
    {
        // Reading order: top to bottom, then left to right (screen y grows upwards).
        var c = m_targets[from].m_screen.Center;
        int best = -1;
        Vector2 bestKey = default;
        for (int i = 0; i < m_targets.Count; i++)
        {
            if (i == from) continue;
            var p = m_targets[i].m_screen.Center;
            int cmp = Compare(p, c);
            if (cmp * step <= 0) continue;
            if (best < 0 || Compare(p, bestKey) * step < 0) { best = i; bestKey = p; }
        }
        if (best >= 0) return m_targets[best];
        // Past the last one, round to the first.
        best = 0;
        for (int i = 1; i < m_targets.Count; i++)
            if (Compare(m_targets[i].m_screen.Center, m_targets[best].m_screen.Center) * step < 0) best = i;
        return m_targets[best];
    }

    static int Compare(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 8f) return a.Y > b.Y ? -1 : 1;
        if (MathF.Abs(a.X - b.X) > 1f) return a.X < b.X ? -1 : 1;
        return 0;
    }

    // ---- focus and press ----------------------------------------------------------------------

    void SetFocus(Target target)
    {
        m_focus = target;
        m_shown = true;
        ScrollIntoView(target);
        PlaceRing(target.m_rect);
    }

    /// <summary>A target below or above its list's fold: the list moves until it is inside.</summary>
    static void ScrollIntoView(in Target target)
    {
        if (target.m_view == null) return;
        var view = target.m_view.WorldRect;
        var item = target.m_rect.WorldRect;
        float dy = 0f;
        if (item.YMin < view.YMin) dy = view.YMin - item.YMin + 8f;
        else if (item.YMax > view.YMax) dy = view.YMax - item.YMax - 8f;
        if (dy == 0f) return;
        var scroller = FindScroll(target.m_view.Transform);
        if (scroller == null) return;
        // Screen pixels to the list's own units.
        var local = target.m_rect.Rect;
        float scale = local.Height > 0.001f ? item.Height / local.Height : 1f;
        scroller.ScrollItemsBy(dy / System.Math.Max(0.0001f, scale));
    }

    static IFocusScroll? FindScroll(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IFocusScroll>() is { } s) return s;
        return null;
    }

    void PlaceRing(RectTransform target)
    {
        if (m_ring == null || !IsAlive(m_ring.GameObject))
        {
            var go = new GameObject("FocusRing", new RectTransform());
            m_ring = (RectTransform)go.Transform;
            m_ring_image = go.AddComponent<Image>();
            m_ring_image.RaycastTarget = false;
            m_ring_image.Type = ImageType.Sliced;
        }
        // On the button itself, drawn last: it follows the button's press, scroll and screen animations.
        m_ring.SetParent(target, false);
        m_ring.Stretch(-m_ring_outset, -m_ring_outset, -m_ring_outset, -m_ring_outset);
        var r = target.Rect;
        bool round = MathF.Abs(r.Width - r.Height) < 2f && target.GameObject.GetComponent<Image>() is { Sprite: { } s } && s.Name == m_round_sprite_name && m_round_sprite_name.Length > 0;
        m_ring_image!.Sprite = round ? m_ring_round_sprite : m_ring_sprite;
        m_ring_image.Type = round ? ImageType.Simple : ImageType.Sliced;
        m_ring.GameObject.SetActive(true);
    }

    /// <summary>Presses the target as a touch at its centre would: down, up and click.</summary>
    void Press(in Target target)
    {
        var p = target.m_rect.WorldRect.Center;
        if (target.m_view != null) ScrollIntoView(target);
        m_press.Position = p;
        m_press.PressPosition = p;
        m_press.Delta = Vector2.Zero;
        var trigger = target.m_trigger;
        trigger.OnPointerDown(m_press);
        trigger.OnPointerUp(m_press);
        trigger.OnPointerClick(m_press);
    }
}
