using System.Collections;
using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Shares the game: the game pauses behind a blocker, a picture of the window is taken (when
/// sharing one), and what the phone's share sheet would take is handed to the desktop instead:
/// the picture is copied into the pictures folder and the share text (the game's name and its
/// web address) goes to the clipboard; a message says where the picture went. The previous time
/// scale comes back when the panel closes.
/// </summary>
public sealed class PanelShare : Behaviour
{
    public const string m_screenshot_name = "screenshot.png";
    /// <summary>How long the share waits for the picture before sharing the text alone.</summary>
    public const float m_capture_timeout = 3f;

    static PanelShare? ms_instance;

    /// <summary>Overrides the pictures folder (the screens tool keeps its pictures in its own folder).</summary>
    public static string? ms_pictures_override;

    public GameObject? m_panel_uilock;
    public GameObject? m_panel_capture;
    public float m_before_wait_time = 0.75f;
    public float m_late_wait_time = 0.25f;
    public bool m_share_image;
    public Action? m_done_action;
    public float m_time_scale_restore = 1f;
    /// <summary>Where the last shared picture went (null: none), and whether the text reached the clipboard.</summary>
    public string? m_last_picture;
    public bool m_last_copied;
    FrameTask? m_task;

    public static PanelShare? Get()
    {
        if (ms_instance != null && IsAlive(ms_instance)) return ms_instance;
        ms_instance = EngineContext.CurrentOrNull != null ? FindObjectOfType<PanelShare>(true) : null;
        return ms_instance;
    }

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    public static void OnShareURL(Action? done_action) => Begin(false, done_action);

    public static void OnShareScreenShot(Action? done_action) => Begin(true, done_action);

    public static void OnShareDev() => Begin(true, null);

    static void Begin(bool image, Action? done)
    {
        var panel = Get();
        if (panel == null || panel.GameObject.ActiveSelf) return;
        panel.m_share_image = image;
        panel.m_done_action = done;
        panel.GameObject.SetActive(true);
    }

    /// <summary>A share button: ignored under the lock, clicks, then shares text and picture.</summary>
    public static void OnClick_Share()
    {
        if (!Panel.BeginClick()) return;
        OnShareScreenShot(null);
    }

    protected override void OnEnable()
    {
        if (GameSystem.Get() == null)
        {
            GameObject.SetActive(false);
            return;
        }
        m_time_scale_restore = TimeScale.Get().GetScale();
        TimeScale.Get().SetScale(0f);
        PanelText.Show(m_panel_uilock, true);
        PanelText.Show(m_panel_capture, false);
        m_task = StartTask(Share());
    }

    protected override void OnDisable()
    {
        if (m_task != null) StopTask(m_task);
        m_task = null;
        TimeScale.Get().SetScale(m_time_scale_restore);
        PanelText.Show(m_panel_uilock, false);
        PanelText.Show(m_panel_capture, false);
    }

    public static string ShareText() => PanelText.Get(L10NIds.GameTitle) + "\n" + Setting.m_app_web_url;

    IEnumerator Share()
    {
        yield return WaitForEndOfFrame.Instance;
        var data = EngineContext.CurrentOrNull?.Application.PersistentDataPath ?? ApplicationInfo.DefaultDataPath();
        var shot = Path.Combine(data, m_screenshot_name);
        var shell = PlatformServices.ms_shell;
        if (m_share_image)
        {
            TryDelete(shot);
            shell?.CaptureScreen(shot);
        }
        yield return null;
        // The picture is of the frame just drawn; the capture frame flashes after it, so it is not in it.
        PanelText.Show(m_panel_capture, m_share_image);
        yield return new WaitForSecondsRealtime(m_before_wait_time);
        PanelText.Show(m_panel_capture, false);

        var text = ShareText();
        m_last_picture = null;
        if (m_share_image && shell != null)
        {
            float waited = 0f;
            while (!File.Exists(shot) && waited < m_capture_timeout)
            {
                yield return new WaitForSecondsRealtime(0.05f);
                waited += 0.05f;
            }
            if (File.Exists(shot)) m_last_picture = CopyToPictures(shot);
        }
        m_last_copied = shell?.CopyText(text) ?? false;
        yield return null;

        yield return new WaitForSecondsRealtime(m_late_wait_time);
        var done = m_done_action;
        m_done_action = null;
        done?.Invoke();
        string message = m_last_picture != null
            ? PanelText.Format(ServiceTextIds.ShareSaved, Path.GetFileName(Path.GetDirectoryName(m_last_picture) ?? ""), Path.GetFileName(m_last_picture))
            : PanelText.Get(ServiceTextIds.ShareTextOnly);
        m_task = null;
        GameObject.SetActive(false);
        PanelText.Box()?.Show(EMessageBox.Ok, message, null);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The desktop's pictures folder: xdg-user-dir PICTURES, else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        if (!string.IsNullOrEmpty(ms_pictures_override)) return ms_pictures_override;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("PICTURES");
            using var p = System.Diagnostics.Process.Start(psi);
            if (p != null)
            {
                var line = p.StandardOutput.ReadLine()?.Trim();
                if (!p.WaitForExit(2000)) p.Kill();
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                // xdg-user-dir answers the home folder itself when no pictures folder is set.
                if (!string.IsNullOrEmpty(line) && Path.IsPathRooted(line) && line.TrimEnd('/') != home.TrimEnd('/')) return line;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException) { }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>Copies the capture to "Quarnel-DATE-TIME.png" in the pictures folder (a new name, never over a picture); null on failure.</summary>
    public static string? CopyToPictures(string shot)
    {
        try
        {
            var dir = PicturesFolder();
            Directory.CreateDirectory(dir);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = Path.Combine(dir, $"Quarnel-{stamp}.png");
            for (int i = 2; File.Exists(target); i++) target = Path.Combine(dir, $"Quarnel-{stamp}-{i}.png");
            File.Copy(shot, target, false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
