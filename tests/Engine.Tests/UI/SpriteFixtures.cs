using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Plain sprites of chosen shapes for the tests; their pixels do not matter, only their size and border.</summary>
internal static class SpriteFixtures
{
    public static Sprite Blank(string name, int width, int height, SpriteBorder border = default)
    {
        return new Sprite(name, width, height, new byte[width * height * 4], border);
    }

    /// <summary>Registers a square "coin2", a 2:1 "wide" and a 9-slice "panel" (40 pixels, 10-pixel border) with the current engine.</summary>
    public static void RegisterDefaults()
    {
        SpriteRegistry registry = SpriteRegistry.Current;
        registry.Register(Blank("coin2", 32, 32));
        registry.Register(Blank("wide", 64, 32));
        registry.Register(Blank("panel", 40, 40, SpriteBorder.All(10f)));
    }
}
