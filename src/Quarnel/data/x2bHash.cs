namespace Quarnel;

/// <summary>
/// The name hash that keys resources, sounds, effects, behaviour names and operator kinds:
/// h = h × 31 + c over the UTF-16 code units, wrapping at 32 bits. Stored in data files, so it
/// must never change.
/// </summary>
public static class x2bHash
{
    public static int Get(string text)
    {
        var h = 0;
        unchecked
        {
            foreach (var c in text) h = h * 31 + c;
        }
        return h;
    }

    /// <summary>The key of a resource path: the hash of the lower-cased path.</summary>
    public static int GetPath(string path)
    {
        // Paths are looked up while playing: hash ASCII ones as they are lowered, without making
        // the lowered copy. Anything else takes the full invariant lowering.
        var h = 0;
        unchecked
        {
            foreach (var c in path)
            {
                if (c > 0x7f) return Get(path.ToLowerInvariant());
                h = h * 31 + (c >= 'A' && c <= 'Z' ? c + 32 : c);
            }
        }
        return h;
    }
}
