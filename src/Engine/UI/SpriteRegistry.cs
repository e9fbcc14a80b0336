using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Engine.UI;

/// <summary>
/// The sprites of one engine by name, for images (<see cref="Image.Sprite"/>) and rich-text sprite tags to find.
/// Registering bumps <see cref="Version"/>, so that texts laid out before a sprite arrived make room for it.
/// </summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    internal SpriteRegistry()
    {
    }

    /// <summary>The sprites of the engine running on this thread.</summary>
    public static SpriteRegistry Current => UiSystem.Current.Sprites;

    public int Count => _sprites.Count;

    /// <summary>Changes whenever a sprite is added.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a sprite under its name; a name may be registered once.</summary>
    public void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!_sprites.TryAdd(sprite.Name, sprite))
        {
            throw new InvalidOperationException($"A sprite named '{sprite.Name}' is already registered.");
        }

        Version++;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public bool TryGet(string? name, [MaybeNullWhen(false)] out Sprite sprite)
    {
        // No sprite can be registered under the empty name, so a null name finds nothing.
        return _sprites.TryGetValue(name ?? string.Empty, out sprite);
    }

    public Sprite Get(string name)
    {
        return TryGet(name, out Sprite? sprite) ? sprite : throw new KeyNotFoundException($"No sprite named '{name}' is registered.");
    }
}
