using System.Numerics;
using System.Text;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>
/// Real text for the window: faces found through fontconfig (a face of a .ttc copied out as a
/// single font), glyphs baked only for the characters that are used, in a few sizes (the nearest
/// larger one is scaled down when drawing). Each character is drawn with the first face of the
/// font's chain that has it — the asked-for family, then the Japanese, Korean, Simplified and
/// Traditional Chinese system faces — so mixed-script text works. Without any usable font file
/// it measures like <see cref="FallbackFontService"/> and draws with raylib's built-in font,
/// which shows Latin only. Must be used on the window's thread after the window exists, except
/// <see cref="PreloadInBackground"/>, which may start before it.
/// </summary>
public sealed unsafe class RaylibFontService : IFontService, IDisposable
{
    static readonly int[] Buckets = { 24, 40, 64, 96 };
    const int MeasureBucket = 64;
    static readonly string[] FallbackPatterns = { "sans-serif:lang=ja", "sans-serif:lang=ko", "sans-serif:lang=zh-cn", "sans-serif:lang=zh-tw", "sans-serif" };

    sealed class Baked
    {
        public Raylib_cs.Font Font;
        public int Size;
        public readonly Dictionary<int, int> Glyph = new();
        public int BakedCount;
    }

    sealed class Face
    {
        public required string Key;
        public required SfntFace Sfnt;
        public readonly HashSet<int> Wanted = new();
        public readonly Baked?[] Baked = new Baked?[Buckets.Length];
        public int WantedVersion;
        public readonly int[] BakedVersion = new int[Buckets.Length];
        /// <summary>Sizes rasterized ahead on a worker, waiting for their texture (for <see cref="WantedVersion"/> as it was).</summary>
        public readonly Rasterized?[] Ahead = new Rasterized?[Buckets.Length];
    }

    /// <summary>
    /// A size's glyphs rasterized and packed into an atlas image, all in memory: what raylib's own
    /// loading does before it makes the texture, which needs the window's thread.
    /// </summary>
    sealed class Rasterized
    {
        public int Version, Size, Count;
        public Raylib_cs.GlyphInfo* Glyphs;
        public Raylib_cs.Rectangle* Recs;
        public Raylib_cs.Image Atlas;

        public void Free()
        {
            if (Glyphs != null) R.UnloadFontData(Glyphs, Count);
            if (Recs != null) R.MemFree(Recs);
            if (Atlas.Data != null) R.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    /// <summary>The padding raylib gives glyphs in an atlas it makes from a font file.</summary>
    const int GlyphPadding = 4;

    readonly Dictionary<string, Face?> _faces = new();
    readonly Dictionary<string, FaceChain> _chains = new();

    /// <summary>
    /// A font's faces: the first one found, then the fallbacks, each read only when a character
    /// the faces so far lack is asked for (a CJK collection is tens of megabytes: English text
    /// never reads one).
    /// </summary>
    sealed class FaceChain
    {
        public Face[] Faces = [];
        public required string[] Patterns;
        public int Next;
        public readonly HashSet<string> Seen = new();
        public int Length => Faces.Length;
    }
    readonly Dictionary<string, byte[]> _files = new();
    readonly FallbackFontService _fallback = new();
    readonly HashSet<string> _warned = new();
    readonly TextWriter? _log;

    public RaylibFontService(TextWriter? log = null) => _log = log;

    Task? _preload;

    /// <summary>
    /// Finds and reads the faces of <paramref name="fonts"/> on a worker (fontconfig's look-up
    /// starts a process, and the files are parsed), so it happens while the window opens. The
    /// first call that needs a face waits for it; nothing else runs beside the worker.
    /// </summary>
    public void PreloadInBackground(params Font?[] fonts)
    {
        if (_preload != null || _chains.Count > 0) return;
        _preload = Task.Run(() =>
        {
            foreach (var f in fonts)
            {
                // The first face of each chain gets every size rasterized for its everyday characters.
                var chain = ChainCore(f);
                if (chain.Faces.Length > 0) RasterizeAhead(chain.Faces[0]);
            }
        });
    }

    /// <summary>Rasterizes every size of <paramref name="face"/>'s wanted characters (any thread: no texture is made).</summary>
    static void RasterizeAhead(Face face)
    {
        var cps = face.Wanted.ToArray();
        Array.Sort(cps);
        for (int bi = 0; bi < Buckets.Length; bi++)
        {
            var r = new Rasterized { Version = face.WantedVersion, Size = Buckets[bi], Count = cps.Length };
            fixed (byte* data = face.Sfnt.Data)
            fixed (int* cp = cps)
                r.Glyphs = R.LoadFontData(data, face.Sfnt.Data.Length, r.Size, cp, cps.Length, FontType.Default);
            if (r.Glyphs == null) return;
            Raylib_cs.Rectangle* recs = null;
            r.Atlas = R.GenImageFontAtlas(r.Glyphs, &recs, r.Count, r.Size, GlyphPadding, 0);
            r.Recs = recs;
            // As raylib does: each glyph's image becomes its part of the atlas.
            for (int i = 0; i < r.Count; i++)
            {
                R.UnloadImage(r.Glyphs[i].Image);
                r.Glyphs[i].Image = R.ImageFromImage(r.Atlas, r.Recs[i]);
            }
            face.Ahead[bi] = r;
        }
    }

    void AwaitPreload()
    {
        var p = _preload;
        if (p == null) return;
        _preload = null;
        // A face that cannot be read was reported by the worker and is skipped; nothing more to do.
        try { p.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>Latin with accents is always ready, so common labels never trigger a rebake.</summary>
    static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 384; c++) yield return c;
        foreach (var c in "‘’“”…–—•·€™×÷←↑→↓★☆♪◀▶") yield return c;
    }

    FaceChain Chain(Font? font)
    {
        AwaitPreload();
        return ChainCore(font);
    }

    FaceChain ChainCore(Font? font)
    {
        var primary = FontLocator.Pattern(font ?? Font.Default);
        if (_chains.TryGetValue(primary, out var chain)) return chain;
        chain = new FaceChain { Patterns = new[] { primary }.Concat(FallbackPatterns).ToArray() };
        while (chain.Faces.Length == 0 && LoadNext(chain)) { }
        _chains[primary] = chain;
        return chain;
    }

    /// <summary>Reads the chain's next fallback face; false when none is left.</summary>
    bool LoadNext(FaceChain chain)
    {
        if (chain.Next >= chain.Patterns.Length) return false;
        var f = LoadFace(chain.Patterns[chain.Next++]);
        if (f != null && chain.Seen.Add(f.Key)) chain.Faces = [.. chain.Faces, f];
        _files.Clear(); // each face keeps its own copy; the collections need not stay in memory
        return true;
    }

    /// <summary>Largest font file read (the big CJK collections are about 30 MB).</summary>
    public const long m_max_font_bytes = 256L << 20;

    Face? LoadFace(string pattern)
    {
        if (_faces.TryGetValue(pattern, out var known)) return known;
        Face? face = null;
        var file = FontLocator.Match(pattern);
        if (file is { } ff)
        {
            var key = $"{ff.Path}#{ff.Index}";
            foreach (var f in _faces.Values)
                if (f?.Key == key) { _faces[pattern] = f; return f; }
            try
            {
                if (!_files.TryGetValue(ff.Path, out var bytes)) _files[ff.Path] = bytes = SafeFile.ReadAllBytes(ff.Path, m_max_font_bytes);
                face = new Face { Key = key, Sfnt = SfntFace.Load(bytes, ff.Index) };
                foreach (var c in BaseCodepoints())
                    if (face.Sfnt.Codepoints.Contains(c)) face.Wanted.Add(c);
                face.WantedVersion = 1;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Fonts come from the player's system: whatever is wrong with one, it is skipped with one line.
                Warn(pattern, $"cannot read the font {ff.Path}: {e.Message}");
            }
        }
        else Warn(pattern, $"no font found for '{pattern}'");
        _faces[pattern] = face;
        return face;
    }

    void Warn(string key, string message)
    {
        if (_warned.Add(key)) _log?.WriteLine($"quarnel: {message}; text falls back to another face");
    }

    Face? FaceFor(FaceChain chain, int cp)
    {
        while (true)
        {
            var faces = chain.Faces;
            for (int i = 0; i < faces.Length; i++)
                if (faces[i].Sfnt.Codepoints.Contains(cp)) return faces[i];
            if (!LoadNext(chain)) return faces.Length > 0 ? faces[0] : null;
        }
    }

    void Want(FaceChain chain, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            var f = FaceFor(chain, cp);
            if (f != null && f.Sfnt.Codepoints.Contains(cp) && f.Wanted.Add(cp)) f.WantedVersion++;
        }
    }

    public void RequestCharacters(Font? font, string text) => Want(Chain(font), text);

    Baked GetBaked(Face face, int bucketIndex)
    {
        var b = face.Baked[bucketIndex];
        if (b != null && face.BakedVersion[bucketIndex] == face.WantedVersion) return b;
        if (b != null) R.UnloadFont(b.Font);
        b = new Baked { Size = Buckets[bucketIndex] };
        var cps = face.Wanted.ToArray();
        Array.Sort(cps);
        var ahead = face.Ahead[bucketIndex];
        face.Ahead[bucketIndex] = null;
        if (ahead != null && ahead.Version == face.WantedVersion)
        {
            // Rasterized while the window opened: only the texture is left to make.
            b.Font = new Raylib_cs.Font
            {
                BaseSize = ahead.Size,
                GlyphCount = ahead.Count,
                GlyphPadding = GlyphPadding,
                Texture = R.LoadTextureFromImage(ahead.Atlas),
                Recs = ahead.Recs,
                Glyphs = ahead.Glyphs,
            };
            R.UnloadImage(ahead.Atlas);
        }
        else
        {
            ahead?.Free();
            fixed (byte* data = face.Sfnt.Data)
            fixed (int* cp = cps)
            {
                var ext = Encoding.ASCII.GetBytes(face.Sfnt.IsCff ? ".otf\0" : ".ttf\0");
                fixed (byte* e = ext)
                    b.Font = R.LoadFontFromMemory((sbyte*)e, data, face.Sfnt.Data.Length, b.Size, cp, cps.Length);
            }
        }
        R.SetTextureFilter(b.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < b.Font.GlyphCount; i++) b.Glyph[b.Font.Glyphs[i].Value] = i;
        b.BakedCount = cps.Length;
        face.Baked[bucketIndex] = b;
        face.BakedVersion[bucketIndex] = face.WantedVersion;
        return b;
    }

    // The baker sizes a face by its ascent-to-descent height; text sizes are ems, as in layout
    // tools. Scaling by each face's height gives every face the same em, so CJK glyphs are not
    // drawn smaller than Latin ones in the same label.
    static float BakerSize(Face f, float emSize) => emSize * f.Sfnt.HeightEm;

    float Advance(Face f, Baked b, int cp, float size)
    {
        if (!b.Glyph.TryGetValue(cp, out int i)) return FallbackFontService.AdvanceEm((char)Math.Min(cp, 0xFFFF)) * size;
        var g = b.Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : b.Font.Recs[i].Width;
        // Some faces give no-break and ideographic spaces no advance: use a space's (or an em).
        if (adv == 0 && cp != 32 && Rune.IsWhiteSpace(new Rune(cp)))
            return cp == 0x3000 ? size : Advance(f, b, 32, size);
        return adv * BakerSize(f, size) / b.Size;
    }

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var chain = Chain(font);
        if (chain.Length == 0) return _fallback.MeasureWidth(font, text, size, style);
        Want(chain, text);
        int bi = Array.IndexOf(Buckets, MeasureBucket);
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var f = FaceFor(chain, rune.Value)!;
            w += Advance(f, GetBaked(f, bi), rune.Value, size);
        }
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) w += MathF.Max(1f, size / 24f);
        return w;
    }

    public float LineHeight(Font? font, float size) => size * FallbackFontService.LineSpacingEm;

    /// <summary>Draws one line with its box's top-left at <paramref name="topLeft"/> (window pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, Font? font, FontStyle style)
    {
        if (size < 1f) return;
        var chain = Chain(font);
        if (chain.Length == 0)
        {
            R.DrawTextEx(R.GetFontDefault(), text, topLeft, size, size / 10f, color);
            return;
        }
        Want(chain, text);
        int mi = Array.IndexOf(Buckets, MeasureBucket);
        float x = topLeft.X;
        // One baseline for every face: an em below a tenth of an em of headroom in the 1.2 em line.
        float baseline = topLeft.Y + size * 1.0f;
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        float boldShift = MathF.Max(1f, size / 24f);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            var f = FaceFor(chain, cp)!;
            float bakerSize = BakerSize(f, size);
            int bi = 0;
            while (bi < Buckets.Length - 1 && Buckets[bi] < bakerSize * 0.98f) bi++;
            var baked = GetBaked(f, bi);
            if (cp > 32 && baked.Glyph.ContainsKey(cp))
            {
                float y = baseline - size * f.Sfnt.AscentEm;
                R.DrawTextCodepoint(baked.Font, cp, new Vector2(x, y), bakerSize, color);
                if (bold) R.DrawTextCodepoint(baked.Font, cp, new Vector2(x + boldShift, y), bakerSize, color);
            }
            // Advance with the measuring size so drawn text matches the measured layout.
            x += Advance(f, GetBaked(f, mi), cp, size);
        }
    }

    /// <summary>Bakes every character of <paramref name="text"/> ahead (for example the whole localisation table at load).</summary>
    public void Prepare(Font? font, string text)
    {
        var chain = Chain(font);
        Want(chain, text);
        int mi = Array.IndexOf(Buckets, MeasureBucket);
        foreach (var f in chain.Faces) GetBaked(f, mi);
    }

    /// <summary>Faces found, for diagnostics ("path#index").</summary>
    public IEnumerable<string> FaceKeys(Font? font) => Chain(font).Faces.Select(f => f.Key);

    public void Dispose()
    {
        AwaitPreload();
        foreach (var f in _faces.Values.Distinct())
        {
            if (f == null) continue;
            for (int i = 0; i < f.Ahead.Length; i++)
            {
                f.Ahead[i]?.Free();
                f.Ahead[i] = null;
            }
            for (int i = 0; i < f.Baked.Length; i++)
                if (f.Baked[i] is { } b) { R.UnloadFont(b.Font); f.Baked[i] = null; }
        }
    }
}
