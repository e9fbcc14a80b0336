using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The interface fonts, regular and bold, each rasterised at a few sizes so that any text is drawn from an atlas at
/// most twice its size: bilinear filtering shrinks that cleanly, where one big atlas would shimmer at small sizes.
/// Advances come from the largest atlas for measuring and drawing alike, so that what the layout measured is what
/// is drawn, whichever atlas draws it.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const string REGULAR_FILE = "DejaVuSans.ttf";
    private const string BOLD_FILE = "DejaVuSans-Bold.ttf";

    private static readonly int[] _atlasSizes = { 24, 48, 96 };

    // Latin-1 and the punctuation and symbols the game's texts use (dashes, quotes, ellipsis, arrows, hearts, stars, ticks).
    private static readonly int[] _extraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2605, 0x2606, 0x2665, 0x2713, 0x2715,
    };

    private readonly Font[,] _fonts;
    private readonly Dictionary<int, float>[] _advances;
    private readonly float[] _fallbackAdvances;

    private FontSet(Font[,] fonts, Dictionary<int, float>[] advances, float[] fallbackAdvances)
    {
        _fonts = fonts;
        _advances = advances;
        _fallbackAdvances = fallbackAdvances;
    }

    /// <summary>Starts rasterising both styles from <paramref name="directory"/>; no window is needed yet.</summary>
    public static FontRasters BeginLoad(string directory)
    {
        string[] paths = { Path.Combine(directory, REGULAR_FILE), Path.Combine(directory, BOLD_FILE) };
        return FontRasters.Start(paths, _atlasSizes, Codepoints());
    }

    /// <summary>Finishes what <see cref="BeginLoad"/> started; needs the open window.</summary>
    public static FontSet Finish(FontRasters rasters)
    {
        Font[,] fonts = rasters.Upload();
        int styles = fonts.GetLength(0);
        var advances = new Dictionary<int, float>[styles];
        var fallbacks = new float[styles];
        for (int style = 0; style < styles; style++)
        {
            for (int s = 0; s < _atlasSizes.Length; s++)
            {
                Raylib.SetTextureFilter(fonts[style, s].Texture, TextureFilter.Bilinear);
            }

            advances[style] = AdvancesOf(fonts[style, _atlasSizes.Length - 1]);
            fallbacks[style] = advances[style].TryGetValue('?', out float question) ? question : 0.5f;
        }

        return new FontSet(fonts, advances, fallbacks);
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from: the smallest that is not smaller, else the largest.</summary>
    public Font FontFor(FontStyle style, float pixelSize)
    {
        int s = 0;
        while (s < _atlasSizes.Length - 1 && _atlasSizes[s] < pixelSize)
        {
            s++;
        }

        return _fonts[(int)style, s];
    }

    /// <summary>How far a character moves the pen, per pixel of font size.</summary>
    public float Advance(FontStyle style, int codepoint)
    {
        return _advances[(int)style].TryGetValue(codepoint, out float advance) ? advance : _fallbackAdvances[(int)style];
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float width = 0f;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used);
            width += Advance(style, rune.Value);
            i += used;
        }

        return new Vector2(width * fontSize, fontSize);
    }

    public void Dispose()
    {
        foreach (Font font in _fonts)
        {
            Raylib.UnloadFont(font);
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange(_extraCodepoints);
        return list.ToArray();
    }

    private static unsafe Dictionary<int, float> AdvancesOf(Font font)
    {
        var advances = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo glyph = font.Glyphs[i];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            advances[glyph.Value] = advance / font.BaseSize;
        }

        return advances;
    }
}
