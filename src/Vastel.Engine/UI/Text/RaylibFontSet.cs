using Raylib_cs;

namespace Vastel.Engine.UI;

/// <summary>
/// The loaded UI fonts. Widths come from a reference-size atlas and scale with the text size, so layout does
/// not depend on the window's size; glyphs are drawn from an atlas rasterised at the exact pixel size, so text
/// stays crisp. Needs the window (atlases are textures). Without a usable system font it falls back to the
/// window library's built-in font and says so in the log.
/// </summary>
public sealed class RaylibFontSet : IGlyphMetrics, IDisposable
{
    private const int ReferencePixels = 64;
    private const int MaxAtlases = 24;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<(int Pixels, bool Bold), Font> atlases = [];
    private readonly LinkedList<(int Pixels, bool Bold)> recent = new();
    private readonly Dictionary<(int Codepoint, bool Bold), float> advances = [];
    private Font referenceRegular;
    private Font referenceBold;
    private bool builtIn;

    private RaylibFontSet(string? regular, string? bold)
    {
        regularPath = regular;
        boldPath = bold ?? regular;
    }

    /// <summary>The face files in use, for the log and for tests.</summary>
    public string? RegularPath => regularPath;

    public string? BoldPath => boldPath;

    public bool IsBuiltIn => builtIn;

    /// <summary>Finds the system fonts and loads the reference atlases.</summary>
    public static RaylibFontSet Load()
    {
        var set = new RaylibFontSet(FontLocator.FindRegular(), FontLocator.FindBold());
        set.LoadReferences();
        return set;
    }

    public float Advance(int codepoint, float size, bool bold)
    {
        if (!advances.TryGetValue((codepoint, bold), out var em))
        {
            var font = bold ? referenceBold : referenceRegular;
            var info = Raylib.GetGlyphInfo(font, codepoint);
            var index = Raylib.GetGlyphIndex(font, codepoint);
            var px = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, index).Width;
            em = px / (float)font.BaseSize;
            advances[(codepoint, bold)] = em;
        }

        return em * size;
    }

    /// <summary>The atlas for text <paramref name="pixels"/> high on screen.</summary>
    internal Font FontFor(int pixels, bool bold)
    {
        if (builtIn)
        {
            return referenceRegular;
        }

        pixels = Math.Clamp(pixels, 6, 256);
        var key = (pixels, bold);
        if (atlases.TryGetValue(key, out var font))
        {
            recent.Remove(key);
            recent.AddFirst(key);
            return font;
        }

        font = LoadFace(bold ? boldPath! : regularPath!, pixels);
        atlases[key] = font;
        recent.AddFirst(key);
        if (recent.Count > MaxAtlases)
        {
            var old = recent.Last!.Value;
            recent.RemoveLast();
            Raylib.UnloadFont(atlases[old]);
            atlases.Remove(old);
        }

        return font;
    }

    public void Dispose()
    {
        foreach (var f in atlases.Values)
        {
            Raylib.UnloadFont(f);
        }

        atlases.Clear();
        recent.Clear();
        if (!builtIn)
        {
            Raylib.UnloadFont(referenceRegular);
            if (boldPath != regularPath)
            {
                Raylib.UnloadFont(referenceBold);
            }
        }
    }

    private static Font LoadFace(string path, int pixels)
    {
        var font = Raylib.LoadFontEx(path, pixels, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);
        Range(0xA0, 0x133);   // Latin-1 and Latin Extended-A: German, French, Polish, Czech
        Range(0x136, 0x17F);  // (without Ĵ ĵ, whose tall glyphs the rasteriser warns about at every size)
        Range(0x400, 0x45F);  // Cyrillic
        Range(0x490, 0x491);
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        list.AddRange([0x20AC, 0x20BD, 0x2116, 0x2122, 0x2212, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return [.. list];
    }

    private void LoadReferences()
    {
        if (regularPath is not null)
        {
            referenceRegular = LoadFace(regularPath, ReferencePixels);
            referenceBold = boldPath == regularPath ? referenceRegular : LoadFace(boldPath!, ReferencePixels);
            if (Raylib.IsFontValid(referenceRegular) && referenceRegular.GlyphCount > 0)
            {
                Log.Info($"UI font: {regularPath}" + (boldPath != regularPath ? $", bold {boldPath}" : " (no bold face)"));
                return;
            }

            Log.Warning($"UI font {regularPath} did not load");
        }

        Log.Warning("UI font: no system TTF with Latin and Cyrillic found; using the built-in font (Latin only)");
        builtIn = true;
        referenceRegular = Raylib.GetFontDefault();
        referenceBold = referenceRegular;
    }
}
