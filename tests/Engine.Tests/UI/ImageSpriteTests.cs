/*
 * Checks how an Image with a named sprite becomes a draw command, and how sprites are registered
 * and validated. The drawing tests start a headless host, build one image through CreateImage, set
 * its properties and read the command that BuildDrawList gives. The image names its sprite by
 * string and the name is looked up in the current SpriteRegistry, which belongs to the running
 * engine, so the host must exist before anything is registered. The remaining tests cover a name
 * that is not registered yet, separate registries per engine, and sprite data that does not fit.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ImageSpriteTests
{
    /// <summary>
    /// Needs a running host, since it fills that host's registry. Without a canvas it makes a pixel
    /// canvas; the image is centred, so 200 by 100 in a 1000 by 500 window starts at (400, 200).
    /// </summary>
    private static Image CreateImage(string? sprite, Vector2 size, Canvas? canvas = null)
    {
        SpriteFixtures.RegisterDefaults();
        canvas ??= UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "image", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        Image image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// A horizontal fill cuts both the rectangle and the texture range: 0.25 of 200 is 50 wide with
    /// a uv width of 0.25. A radial fill keeps both whole and passes the amount on. Simple ignores
    /// the 0.3, and coin2 set to Sliced still comes out as a plain Sprite.
    /// </summary>
    public static TheoryData<string, ImageType, FillMethod, float, UiDrawKind, float, float> Shapes => new()
    {
        { "coin2", ImageType.Simple, FillMethod.Horizontal, 0.3f, UiDrawKind.Sprite, 200f, 1f },
        { "coin2", ImageType.Filled, FillMethod.Horizontal, 0.25f, UiDrawKind.Sprite, 50f, 0.25f },
        { "coin2", ImageType.Filled, FillMethod.Radial360, 0.5f, UiDrawKind.RadialFill, 200f, 1f },
        { "coin2", ImageType.Sliced, FillMethod.Horizontal, 1f, UiDrawKind.Sprite, 200f, 1f },
        { "panel", ImageType.Sliced, FillMethod.Horizontal, 1f, UiDrawKind.SlicedSprite, 200f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Images_with_a_sprite_draw_it_whole_filled_or_sliced(string sprite, ImageType type, FillMethod method, float fill, UiDrawKind kind, float width, float uvWidth)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Image image = CreateImage(sprite, new Vector2(200, 100));
        image.Color = new Color(1f, 0.5f, 0f);
        image.Type = type;
        image.FillMethod = method;
        image.FillAmount = fill;

        UiDrawCommand command = Assert.Single(UiSystem.Current.BuildDrawList().Commands.ToArray());

        Assert.Equal(kind, command.Kind);
        Assert.Same(SpriteRegistry.Current.Get(sprite), command.Sprite);
        Assert.Equal(new Color(1f, 0.5f, 0f), command.Color);
        UiTestScene.AssertRect(new UiRect(400, 200, width, 100), command.Rect);
        UiTestScene.AssertRect(new UiRect(0f, 0f, uvWidth, 1f), command.Uv);
        // Only the radial kind carries its amount in the command; a horizontal fill already shows
        // in the rectangle and uv checked above.
        if (kind == UiDrawKind.RadialFill)
        {
            Assert.Equal(fill, command.FillAmount);
        }
    }

    [Theory]
    // The panel's border is 10 sprite pixels: a canvas unit each, at half a pixel per unit on this canvas.
    [InlineData(1f, 200f, 5f, 5f)]
    [InlineData(2f, 200f, 10f, 10f)]
    // Too narrow for two 5-pixel borders: the 8 pixels there are are shared between them; the height still fits.
    [InlineData(1f, 16f, 4f, 5f)]
    public void Sliced_borders_scale_with_the_canvas_and_shrink_to_fit(float borderScale, float width, float horizontal, float vertical)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        // A reference of twice the window in both directions gives a scale of 0.5 whatever the
        // match is.
        canvas.ReferenceResolution = new Vector2(2000, 1000);
        Image image = CreateImage("panel", new Vector2(width, 100), canvas);
        image.Type = ImageType.Sliced;
        image.BorderScale = borderScale;

        UiDrawCommand command = UiSystem.Current.BuildDrawList()[0];

        Assert.Equal(UiDrawKind.SlicedSprite, command.Kind);
        // Borders in the command are in window pixels: 10 sprite pixels * border scale 2 * canvas
        // scale 0.5 = 10.
        Assert.Equal(new SpriteBorder(horizontal, vertical, horizontal, vertical), command.Border);
        Assert.Equal(width * 0.5f, command.Rect.Width, 3);
    }

    [Fact]
    public void Preserving_the_aspect_centres_the_sprite_in_its_rectangle()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Image image = CreateImage("wide", new Vector2(200, 200));
        image.PreserveAspect = true;

        // The 200 by 200 rectangle starts at y 150. The sprite is drawn 100 high, so the spare 100
        // is split and it starts at y 200.
        UiTestScene.AssertRect(new UiRect(400, 200, 200, 100), UiSystem.Current.BuildDrawList()[0].Rect);
    }

    [Fact]
    public void A_missing_sprite_is_reported_once_and_drawn_as_its_colour_until_it_is_registered()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        var warnings = new List<string>();
        // Listens before the first drawing, because the warning comes while the draw list is
        // built.
        host.Context.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Warning)
            {
                warnings.Add(entry.Message);
            }
        });
        CreateImage("later", new Vector2(200, 100));

        Assert.Equal(UiDrawKind.Rect, UiSystem.Current.BuildDrawList()[0].Kind);
        // The second drawing meets the same missing name; Assert.Single below fails if it warns
        // again.
        Assert.Equal(UiDrawKind.Rect, UiSystem.Current.BuildDrawList()[0].Kind);
        Assert.Contains("later", Assert.Single(warnings), StringComparison.Ordinal);

        // The image is left untouched, so the next drawing has to look the name up again and not
        // keep the earlier failure.
        SpriteRegistry.Current.Register(SpriteFixtures.Blank("later", 8, 8));
        Assert.Equal(UiDrawKind.Sprite, UiSystem.Current.BuildDrawList()[0].Kind);
    }

    [Fact]
    public void Sprite_registries_belong_to_one_engine_and_a_name_is_registered_once()
    {
        // The block disposes the first engine before the second starts, so a coin2 found later
        // could only have leaked from one registry to the next.
        using (HeadlessHost first = UiTestScene.CreateHost(100, 100))
        {
            SpriteFixtures.RegisterDefaults();
            Assert.Throws<InvalidOperationException>(() => SpriteRegistry.Current.Register(SpriteFixtures.Blank("coin2", 4, 4)));
        }

        using HeadlessHost second = UiTestScene.CreateHost(100, 100);
        Assert.False(SpriteRegistry.Current.TryGet("coin2", out _));
        Assert.Throws<KeyNotFoundException>(() => SpriteRegistry.Current.Get("coin2"));
    }

    /// <summary>
    /// Pixels take 4 bytes, so 4 by 4 needs 64 and 63 is one short. The zero width comes with 0
    /// bytes, so the size itself must be refused. Borders of 3 and 2 on one axis exceed the 4
    /// pixels there, and the last border is negative.
    /// </summary>
    public static TheoryData<int, int, int, SpriteBorder> BadSprites => new()
    {
        { 4, 4, 63, default },
        { 0, 4, 0, default },
        { 4, 4, 64, new SpriteBorder(3f, 0f, 2f, 0f) },
        { 4, 4, 64, new SpriteBorder(0f, -1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Sprites_refuse_pixels_or_borders_that_do_not_fit(int width, int height, int bytes, SpriteBorder border)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so the cases need not agree
        // on the exact one.
        Assert.ThrowsAny<ArgumentException>(() => new Sprite("bad", width, height, new byte[bytes], border));
    }
}
