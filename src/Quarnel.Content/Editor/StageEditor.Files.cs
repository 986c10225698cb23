using System.Globalization;
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// Stage-set files: opening any shipped or user set, saving into the user's stage folder (or back
/// to the file it came from), the stages of a set one after another, and the messages of the
/// editor. A save goes to a temporary file first and replaces the old one only when complete, and
/// never replaces a file the editor did not open without asking.
/// </summary>
public sealed partial class StageEditor
{
    public enum EDialog { None, Open, SaveName, ConfirmOverwrite, FileError, Verify }

    /// <summary>The file named on the command line (read when the editor starts).</summary>
    public static string? ms_open_path;

    public StageSetDocument m_doc = StageSetDocument.New();
    /// <summary>The file the set came from or was saved to; null for a new set.</summary>
    public string? m_path;
    /// <summary>The file's text as the editor last read or wrote it, to notice changes made by others.</summary>
    string? m_disk_text;
    public int m_entry_index;
    public EDialog m_dialog;
    /// <summary>The fault of a file that could not be read ("file:line:column: message") and its lines.</summary>
    public string? m_file_error;
    public string? m_file_error_line;
    public int m_file_error_column;
    public string m_text_field = "";
    public List<string> m_open_list = new();
    public int m_open_choice;
    string? m_pending_save_path;

    public string m_note = "";
    public bool m_note_bad;
    public float m_note_until;

    public bool TypingText => m_dialog == EDialog.SaveName || m_name_editing;
    public bool m_name_editing;

    /// <summary>The user's own stage sets.</summary>
    public static string UserFolder => Path.Combine(Application.PersistentDataPath, "stages");

    /// <summary>The shipped stage-set sources, when the game runs from its source tree.</summary>
    public static string? ShippedFolder
    {
        get
        {
            var root = EngineContext.CurrentOrNull?.Resources.Root;
            if (root == null) return null;
            var dir = Path.GetFullPath(Path.Combine(root, "..", "src", "stages"));
            return Directory.Exists(dir) ? dir : null;
        }
    }

    /// <summary>Where the editor's messages also go, one a line (the editor command prints them, for scripts and tests).</summary>
    public static Action<string>? ms_log;

    public void Notify(string text, bool bad)
    {
        ms_log?.Invoke(text);
        m_note = text;
        m_note_bad = bad;
        m_note_until = Time.RealtimeSinceStartup + (bad ? 6f : 3.5f);
    }

    void AwakeFiles()
    {
        m_help_open = !HelpSeen();
        var path = ms_open_path;
        ms_open_path = null;
        if (path != null) Open(path);
        else NewSet();
    }

    void UpdateFiles() => UpdateVerify();

    public StageSetDocument.Entry? Entry => m_entry_index >= 0 && m_entry_index < m_doc.m_entries.Count ? m_doc.m_entries[m_entry_index] : null;

    /// <summary>A new set with one new stage: a walled 15 × 19 grid.</summary>
    public void NewSet()
    {
        m_doc = StageSetDocument.New();
        m_path = null;
        m_disk_text = null;
        m_doc.m_entries.Add(NewEntry(1));
        m_entry_index = 0;
        LoadEntry();
        m_dirty = false;
        LoadVerification();
    }

    StageSetDocument.Entry NewEntry(int number)
    {
        var s = new EditorStage { m_name = "My stage " + number.ToString(CultureInfo.InvariantCulture) };
        return new StageSetDocument.Entry { m_name = s.m_name, m_stage = s.ToStage() };
    }

    public void NewStageInSet()
    {
        CommitEntry();
        m_doc.m_entries.Add(NewEntry(m_doc.m_entries.Count + 1));
        m_entry_index = m_doc.m_entries.Count - 1;
        LoadEntry();
        m_dirty = true;
        Notify($"Stage {m_entry_index + 1} added to the set.", false);
    }

    public void GoToStage(int index)
    {
        if (index < 0 || index >= m_doc.m_entries.Count || index == m_entry_index || m_playing) return;
        CommitEntry();
        m_entry_index = index;
        LoadEntry();
    }

    /// <summary>The stage being edited goes back into the set (before saving or switching stages).</summary>
    public void CommitEntry()
    {
        if (Entry is not { } e) return;
        EndEdit();
        var now = m_stage.ToStage();
        // Untouched stages keep their decoded form, so their source text is written back as read.
        if (!StageBytes(now).AsSpan().SequenceEqual(StageBytes(e.m_stage))) e.m_stage = now;
        e.m_name = m_stage.m_name;
    }

    static byte[] StageBytes(x2bStage s)
    {
        var w = new x2bWriter();
        s.Write(w);
        return w.ToArray();
    }

    void LoadEntry()
    {
        if (Entry is not { } e) return;
        if (m_playing) Stop();
        m_stage = EditorStage.From(e.m_stage, e.m_name);
        m_undo.Clear();
        m_redo.Clear();
        m_has_box = false;
        m_link_pick = null;
        RebuildGrid();
        ApplyModifiedProperties();
    }

    /// <summary>
    /// Opens a stage-set file. A file that cannot be read leaves the editor as it was and shows
    /// where the fault is; the file itself is never written by the editor.
    /// </summary>
    public bool Open(string path)
    {
        string text;
        try { text = Quarnel.Engine.SafeFile.ReadAllText(path, Quarnel.Engine.ResourceRegistry.m_max_file_bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ShowFileError($"{path}: cannot be read ({e.Message})", null, 0);
            if (m_doc.m_entries.Count == 0) NewSet();
            return false;
        }
        StageSetDocument doc;
        try { doc = StageSetDocument.Read(text, path); }
        catch (ContentSourceException e)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            ShowFileError(e.Message, e.Line >= 1 && e.Line <= lines.Length ? lines[e.Line - 1] : null, e.Column);
            if (m_doc.m_entries.Count == 0) NewSet();
            return false;
        }
        if (m_playing) Stop();
        m_doc = doc;
        m_path = Path.GetFullPath(path);
        m_disk_text = text;
        if (m_doc.m_entries.Count == 0) m_doc.m_entries.Add(NewEntry(1));
        m_entry_index = 0;
        LoadEntry();
        m_dirty = false;
        LoadVerification();
        Notify($"Opened {Path.GetFileName(path)}: {m_doc.m_entries.Count} stage(s).", false);
        return true;
    }

    void ShowFileError(string message, string? line, int column)
    {
        m_file_error = message;
        m_file_error_line = line;
        m_file_error_column = column;
        m_dialog = EDialog.FileError;
    }

    public void OpenDialog()
    {
        m_open_list.Clear();
        foreach (var dir in new[] { UserFolder, ShippedFolder })
        {
            if (dir == null || !Directory.Exists(dir)) continue;
            m_open_list.AddRange(Directory.GetFiles(dir, "*.stage").OrderBy(f => f, StringComparer.Ordinal));
        }
        m_open_choice = 0;
        m_dialog = EDialog.Open;
    }

    public void CloseDialog()
    {
        m_dialog = EDialog.None;
        m_pending_save_path = null;
    }

    /// <summary>
    /// Saves the set. A new set, a save-as, or a file that was opened from a read-only place asks
    /// for a name in the user's stage folder first. Problems the file cannot hold stop the save.
    /// </summary>
    public bool Save(bool saveAs = false)
    {
        if (m_playing) Stop();
        CommitEntry();
        var fatal = m_stage.Problems().FirstOrDefault(p => p.Fatal);
        if (fatal.Message != null)
        {
            if (fatal.Index >= 0) m_selected_index = fatal.Index;
            Notify($"Not saved: {fatal.Message}. Fix or clear that link first.", true);
            return false;
        }
        if (saveAs || m_path == null)
        {
            m_text_field = SafeFileName(m_stage.m_name);
            m_dialog = EDialog.SaveName;
            return false;
        }
        return WriteTo(m_path, confirmed: false);
    }

    /// <summary>A file name made of the name's letters, digits, '-' and '_' (spaces become '_').</summary>
    public static string SafeFileName(string name)
    {
        var chars = name.Trim().Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : c == ' ' ? '_' : '\0').Where(c => c != '\0').ToArray();
        var s = new string(chars);
        return s.Length == 0 ? "my_stages" : s.Length > 60 ? s[..60] : s;
    }

    void ConfirmSaveName()
    {
        var name = SafeFileName(m_text_field);
        var path = Path.Combine(UserFolder, name + ".stage");
        if (File.Exists(path) && !string.Equals(Path.GetFullPath(path), m_path, StringComparison.Ordinal))
        {
            m_pending_save_path = path;
            m_dialog = EDialog.ConfirmOverwrite;
            return;
        }
        m_dialog = EDialog.None;
        WriteTo(path, confirmed: true);
    }

    public bool WriteTo(string path, bool confirmed)
    {
        path = Path.GetFullPath(path);
        string? onDisk = null;
        try { if (File.Exists(path)) onDisk = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!confirmed && onDisk != null && m_disk_text != null && onDisk != m_disk_text)
        {
            // Someone else changed the file since it was opened: ask before replacing their work.
            m_pending_save_path = path;
            m_dialog = EDialog.ConfirmOverwrite;
            return false;
        }
        var text = m_doc.Write();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".saving";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notify($"Not saved: {e.Message}", true);
            return false;
        }
        bool moved = m_path != path;
        m_path = path;
        m_disk_text = text;
        m_dirty = false;
        // The set as written becomes the reference for what changes next.
        var fresh = StageSetDocument.Read(text, path);
        m_doc = fresh;
        // Proofs made before this save (a new set verified before its first save) go with the file;
        // they are known by the stages' cells, so they hold wherever the set is saved.
        _ = moved;
        if (m_verification.m_stages.Count > 0) SaveVerification();
        Notify($"Saved {Path.GetFileName(path)}.", false);
        return true;
    }

    void ConfirmOverwrite()
    {
        var path = m_pending_save_path;
        m_dialog = EDialog.None;
        m_pending_save_path = null;
        if (path != null) WriteTo(path, confirmed: true);
    }

    /// <summary>Letters typed into the focused field; Enter confirms, Escape cancels, Backspace deletes.</summary>
    void UpdateTyping()
    {
        var typed = Input.InputString;
        foreach (var c in typed)
            if (!char.IsControl(c) && m_text_field.Length < 48) m_text_field += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && m_text_field.Length > 0) m_text_field = m_text_field[..^1];
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (m_name_editing) m_name_editing = false;
            else CloseDialog();
        }
        else if (Input.GetKeyDown(KeyCode.Return))
        {
            if (m_name_editing)
            {
                m_name_editing = false;
                var name = StageSetDocument.CleanName(m_text_field);
                if (name.Length > 0 && name != m_stage.m_name) Edit(() => m_stage.m_name = name);
            }
            else if (m_dialog == EDialog.SaveName) ConfirmSaveName();
        }
    }

    // ---- the help, once -----------------------------------------------------------------------

    public bool m_help_open;

    static string HelpSeenPath => Path.Combine(Application.PersistentDataPath, "editor-help-seen");

    static bool HelpSeen()
    {
        try { return File.Exists(HelpSeenPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static void MarkHelpSeen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(HelpSeenPath)!);
            File.WriteAllText(HelpSeenPath, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
