using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The GPU copies of the interface's sprites, each uploaded the first time it is drawn and kept until the painter is
/// disposed. Mipmapped with trilinear filtering, since icons drawn from 128-pixel art at text sizes would otherwise
/// sparkle at their edges.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sprite's texture; false when it could not be uploaded, reported once, so the caller draws its colour instead.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (_textures.TryGetValue(sprite, out texture))
        {
            return true;
        }

        if (_failed.Contains(sprite))
        {
            return false;
        }

        texture = Upload(sprite);
        if (texture.Id == 0)
        {
            _failed.Add(sprite);
            Debug.LogWarning($"{sprite} could not be uploaded to the GPU; it is drawn as a plain rectangle.");
            return false;
        }

        _textures.Add(sprite, texture);
        return true;
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        Texture2D texture;
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }
}
