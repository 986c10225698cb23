namespace Quarnel.Content.Editor;

/// <summary>The player's own stages that are proven clearable with three stars, from the stage folder.</summary>
public static class UserStages
{
    public sealed record Item(string File, int Index, string Name, x2bStage Stage);

    /// <summary>Every verified stage of every readable set in the user's stage folder, by file and order in it.</summary>
    public static List<Item> Verified(string folder)
    {
        var list = new List<Item>();
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.stage") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            StageSetDocument doc;
            try { doc = StageSetDocument.Read(Quarnel.Engine.SafeFile.ReadAllText(f, Quarnel.Engine.ResourceRegistry.m_max_file_bytes), f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentSourceException) { continue; }
            var verified = StageVerification.Load(f);
            for (int i = 0; i < doc.m_entries.Count; i++)
            {
                var e = doc.m_entries[i];
                if (verified.IsVerified(e.m_stage)) list.Add(new Item(f, i, e.m_name, e.m_stage));
            }
        }
        return list;
    }
}
