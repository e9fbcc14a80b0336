using System;
using System.IO;
using System.Runtime.ExceptionServices;
using System.Threading;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The interface fonts' glyphs rasterised and packed into atlases on a thread of their own, which needs no window:
/// started before the window opens, the rasterising runs while the window and its GL context come up, and only the
/// atlases' upload waits for the window. The steps are Raylib's own font loading, split where the GPU comes in, so
/// the fonts are the ones loading them in one go would give.
/// </summary>
internal sealed unsafe class FontRasters
{
    /// <summary>The gap Raylib leaves around each glyph in an atlas it packs from a TrueType font.</summary>
    private const int GLYPH_PADDING = 4;

    private readonly string[] _paths;
    private readonly int[] _sizes;
    private readonly int[] _codepoints;
    private readonly Raster[,] _rasters;
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;
    private bool _finished;

    private FontRasters(string[] paths, int[] sizes, int[] codepoints)
    {
        _paths = paths;
        _sizes = sizes;
        _codepoints = codepoints;
        _rasters = new Raster[paths.Length, sizes.Length];
        _thread = new Thread(RasteriseAll) { IsBackground = true, Name = "Font rasteriser" };
    }

    /// <summary>Starts rasterising every file of <paramref name="paths"/> at every size of <paramref name="sizes"/>.</summary>
    public static FontRasters Start(string[] paths, int[] sizes, int[] codepoints)
    {
        var rasters = new FontRasters(paths, sizes, codepoints);
        rasters._thread.Start();
        return rasters;
    }

    /// <summary>
    /// Waits for the rasters and uploads them, indexed by file and size; needs the open window. A font that is missing
    /// or unreadable is thrown here, as loading it on the window's thread would have thrown it.
    /// </summary>
    public Font[,] Upload()
    {
        if (_finished)
        {
            throw new InvalidOperationException("The font rasters were already uploaded.");
        }

        _finished = true;
        _thread.Join();
        _failure?.Throw();
        var fonts = new Font[_paths.Length, _sizes.Length];
        for (int file = 0; file < _paths.Length; file++)
        {
            for (int s = 0; s < _sizes.Length; s++)
            {
                Raster raster = _rasters[file, s];
                fonts[file, s] = new Font
                {
                    BaseSize = _sizes[s],
                    GlyphCount = _codepoints.Length,
                    GlyphPadding = GLYPH_PADDING,
                    Texture = Raylib.LoadTextureFromImage(raster.Atlas),
                    Recs = raster.Recs,
                    Glyphs = raster.Glyphs,
                };
                Raylib.UnloadImage(raster.Atlas);
            }
        }

        return fonts;
    }

    private void RasteriseAll()
    {
        try
        {
            for (int file = 0; file < _paths.Length; file++)
            {
                string path = _paths[file];
                if (!File.Exists(path))
                {
                    throw new FileNotFoundException($"The interface font {path} is missing; the assets folder must be next to the program.", path);
                }

                byte[] data = File.ReadAllBytes(path);
                for (int s = 0; s < _sizes.Length; s++)
                {
                    _rasters[file, s] = Rasterise(path, data, _sizes[s]);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
            FreeRasters();
        }
    }

    /// <summary>Frees the rasters made before a failure: without every font the window host gives up.</summary>
    private void FreeRasters()
    {
        foreach (Raster raster in _rasters)
        {
            if (raster.Glyphs is not null)
            {
                Raylib.UnloadImage(raster.Atlas);
                Raylib.UnloadFontData(raster.Glyphs, _codepoints.Length);
                Raylib.MemFree(raster.Recs);
            }
        }
    }

    /// <summary>One font at one size, as Raylib's loading from memory does it up to the texture.</summary>
    private Raster Rasterise(string path, byte[] data, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* codepoints = _codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, _codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            throw new InvalidDataException($"{path} could not be read as a TrueType font.");
        }

        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GLYPH_PADDING, 0);

        // Each glyph keeps its piece of the atlas, in the atlas's format, for drawing text into images.
        for (int i = 0; i < _codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Raster(glyphs, recs, atlas);
    }

    private readonly struct Raster
    {
        public Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
        }

        public GlyphInfo* Glyphs { get; }

        public Rectangle* Recs { get; }

        public Image Atlas { get; }
    }
}
