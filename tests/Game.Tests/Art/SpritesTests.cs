/*
 * Checks that painting the sprites ahead in the background changes neither their pixels nor what
 * is registered. Registered runs one registration on its own game host, with or without the
 * background step, and returns the pixels by name for comparison; the second test repeats both
 * steps on a registry that is already filled.
 */
using System.Collections.Generic;
using Engine.UI;
using Game.Art;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Art;

public sealed class SpritesTests
{
    private static readonly string[] _names =
    {
        Sprites.COIN, Sprites.POINTS_COIN, Sprites.HEART, Sprites.TICKET, Sprites.PANEL, Sprites.BUTTON, Sprites.CIRCLE,
        Sprites.SPINNER, Sprites.MAGNET_ICON, Sprites.SHOES_ICON, Sprites.GHOST_ICON, Sprites.MEDAL,
    };

    [Fact]
    public void Pictures_painted_in_the_background_are_the_ones_painted_on_the_spot_and_registered_once()
    {
        Dictionary<string, byte[]> onTheSpot = Registered(background: false);
        Dictionary<string, byte[]> inTheBackground = Registered(background: true);

        // Registered leaves out names it cannot find, so this count proves that all were there. A
        // name missing from the background run fails in the loop, where the indexer throws.
        Assert.Equal(_names.Length, onTheSpot.Count);
        foreach (string name in _names)
        {
            Assert.Equal(onTheSpot[name], inTheBackground[name]);
        }
    }

    [Fact]
    public void Registering_again_keeps_the_pictures_already_there()
    {
        using GameHost game = GameHost.Start();
        SpriteRegistry registry = SpriteRegistry.Current;
        Sprites.RegisterAll(registry);
        int version = registry.Version;
        Sprite first = registry.Get(Sprites.HEART);

        // Background painting is started again on purpose: its results must not replace sprites
        // that are already registered.
        Sprites.PaintInBackground();
        Sprites.RegisterAll(registry);
        Sprites.RegisterAll(registry);

        // An unchanged version shows that the repeated calls wrote nothing to the registry, and
        // the same instance shows that the sprite was not swapped.
        Assert.Equal(version, registry.Version);
        Assert.Same(first, registry.Get(Sprites.HEART));
    }

    private static Dictionary<string, byte[]> Registered(bool background)
    {
        using GameHost game = GameHost.Start();
        SpriteRegistry registry = SpriteRegistry.Current;
        if (background)
        {
            Sprites.PaintInBackground();
        }

        Sprites.RegisterAll(registry);
        var pixels = new Dictionary<string, byte[]>();
        foreach (string name in _names)
        {
            if (registry.TryGet(name, out Sprite? sprite))
            {
                // The pixels are copied into an array because the dictionary outlives the host,
                // which is disposed when this method returns.
                pixels[name] = sprite.Pixels.ToArray();
            }
        }

        return pixels;
    }
}
