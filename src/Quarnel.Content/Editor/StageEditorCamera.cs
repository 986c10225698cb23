using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// The editor's camera: orthographic, straight at the stage plane from the side, drawing into the
/// part of the window the panels leave free. The wheel zooms (the view spans 2 to 50 cells
/// across), the right button drags the stage, the middle button (or Home) frames it again, and the
/// left button edits the cell under the mouse.
/// </summary>
public sealed class StageEditorCamera : Behaviour
{
    public StageEditor? m_stage;
    /// <summary>Cells the view spans horizontally.</summary>
    public float m_row_cnt = 10f;
    public bool m_mouse_0_pressing, m_mouse_1_pressing;
    public Vector3 m_start_cam_pos, m_start_mouse_pos;
    public Camera m_camera = null!;
    /// <summary>Where the grid is drawn, in window pixels (origin top-left); the panels lie around it.</summary>
    public Rect m_view = new(0, 0, 1, 1);
    BackgroundManager? m_background;
    Rect m_last_view;
    float m_last_size = -1f;
    float m_logged_size = -1f;
    Vector3 m_logged_pos;

    static readonly Vector3 ms_euler = new(0f, -90f, 0f);

    protected override void Awake()
    {
        m_camera = GameObject.GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        m_camera.Orthographic = true;
        m_camera.NearClipPlane = 0.1f;
        m_camera.FarClipPlane = 100f;
        Transform.Rotation = QuaternionUtil.Euler(ms_euler);
        Transform.Position = new Vector3(10f, 0f, 0f);
    }

    public void Register(StageEditor editor, BackgroundManager? background)
    {
        m_stage = editor;
        m_background = background;
        editor.m_camera = this;
        Frame();
    }

    float Aspect => m_view.Height > 0 ? m_view.Width / m_view.Height : 1f;

    /// <summary>The whole grid in view, centred, with half a cell to spare each side.</summary>
    public void Frame()
    {
        if (m_stage == null) return;
        var s = m_stage.m_stage;
        m_row_cnt = System.Math.Clamp(MathF.Max(s.m_row_cnt + 1f, (s.m_column_cnt + 1f) * Aspect), 2f, 50f);
        Transform.Position = new Vector3(10f, 0f, 0f);
    }

    // The zoom and place the editing had before a play-test framed the whole grid.
    float m_edit_row_cnt;
    Vector3 m_edit_position;
    bool m_fit_view;

    /// <summary>
    /// A play-test frames the whole grid in its view (which leaves room for the play's readout)
    /// and keeps it framed; stopping gives the editing its own zoom back.
    /// </summary>
    public void OnPlay(bool playing)
    {
        if (playing == m_fit_view) return;
        m_fit_view = playing;
        if (playing)
        {
            m_edit_row_cnt = m_row_cnt;
            m_edit_position = Transform.Position;
            Frame();
        }
        else
        {
            m_row_cnt = m_edit_row_cnt;
            Transform.Position = m_edit_position;
        }
    }

    /// <summary>The point of the stage plane (x = 0) under a window pixel, or null outside the view.</summary>
    public Vector3? PlanePoint(Vector2 window)
    {
        if (!m_view.Contains(window)) return null;
        var ray = m_camera.ScreenPointToRay(Camera.WindowToScreenPoint(window));
        if (MathF.Abs(ray.Direction.X) < 1e-6f) return null;
        float t = -ray.Origin.X / ray.Direction.X;
        return ray.Origin + ray.Direction * t;
    }

    /// <summary>A world point in window pixels (origin top-left).</summary>
    public Vector2 ToWindow(Vector3 world)
    {
        var p = m_camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    /// <summary>Window pixels per grid cell at the current zoom.</summary>
    public float CellPixels => m_view.Width / MathF.Max(0.01f, m_row_cnt);

    protected override void LateUpdate()
    {
        float w = MathF.Max(1, Screen.Width), h = MathF.Max(1, Screen.Height);
        m_camera.Rect = new Rect(m_view.X / w, (h - m_view.Y - m_view.Height) / h, m_view.Width / w, m_view.Height / h);
        if (m_view != m_last_view)
        {
            // A new window shape: the whole grid in view again.
            if (m_last_view.Width <= 1 || m_fit_view) Frame();
            m_last_view = m_view;
        }
        var mouse = Input.MousePosition;
        bool over = m_view.Contains(mouse) && m_stage != null && !m_stage.PointerCaptured;

        if ((Input.GetMouseButtonDown(2) && over) || (Input.GetKeyDown(KeyCode.Home) && m_stage?.TypingText != true)) Frame();
        if (over && Input.MouseScrollDelta.Y != 0f) m_row_cnt = System.Math.Clamp(m_row_cnt - Input.MouseScrollDelta.Y, 2f, 50f);
        float size = Setting.m_grid_size * (m_row_cnt / Aspect) / 2f;
        m_camera.OrthographicSize = size;
        if (m_stage != null && m_stage.m_stage.Count > 0 && (MathF.Abs(size - m_logged_size) > 1e-4f || Transform.Position != m_logged_pos))
        {
            // Where the grid lies in the window, for scripts that drive the editor.
            m_logged_size = size;
            m_logged_pos = Transform.Position;
            var c0 = ToWindow(m_stage.CellCenter(0));
            StageEditor.ms_log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "grid: cell 0,0 at {0:0.0},{1:0.0}, {2:0.00} px a cell, {3}x{4} cells", c0.X, c0.Y, CellPixels, m_stage.m_stage.m_row_cnt, m_stage.m_stage.m_column_cnt));
        }
        if (m_background != null && MathF.Abs(size - m_last_size) > 1e-4f)
        {
            m_background.ResizeSprite(Transform.Position, Transform.Forward, ms_euler, Aspect, size, Background.BackgroundContent.DefaultOrthographicSize);
            m_last_size = size;
        }

        if (Input.GetMouseButtonDown(0)) m_mouse_0_pressing = over;
        if (!Input.GetMouseButton(0)) m_mouse_0_pressing = false;
        if (m_mouse_0_pressing && m_stage != null && PlanePoint(mouse) is { } p && m_stage.GetBlockCoord(p, out int row, out int column))
            m_stage.OnGridPointer(row, column, Input.GetMouseButtonDown(0));

        if (Input.GetMouseButtonDown(1) && over && PlanePoint(mouse) is { } start)
        {
            m_mouse_1_pressing = true;
            m_start_cam_pos = Transform.Position;
            m_start_mouse_pos = start;
        }
        if (m_mouse_1_pressing)
        {
            if (!Input.GetMouseButton(1)) m_mouse_1_pressing = false;
            else if (PlanePoint(mouse) is { } now)
            {
                var delta = m_start_mouse_pos - now;
                Transform.Position += new Vector3(0f, delta.Y, delta.Z);
                m_last_size = -1f;
            }
        }
    }
}
