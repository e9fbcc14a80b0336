/*
 * Turns the interface's draw list into raylib 2D calls in list order, so later commands cover
 * earlier ones. Paint is the entry: it keeps the scissor in step with each command's clip, looks
 * up the command's texture and hands the command to the method for its kind. Drawing methods
 * report their quads or triangles to the shared DrawCounter beside each draw, so a new draw needs
 * its own report. The font set is borrowed from the caller and not disposed here, unlike the
 * sprite textures.
 */
using System;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using UiColor = Engine.UI.Color;

namespace Engine.RaylibHost;

/// <summary>Draws the engine's interface draw list with Raylib, back to front; owns the sprites' textures.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly FontSet _fonts;
    private readonly SpriteTextures _textures = new();
    private readonly DrawCounter _counter;

    public UiPainter(FontSet fonts, DrawCounter counter)
    {
        _fonts = fonts;
        _counter = counter;
    }

    /// <summary>Frees the sprite textures; call before the window closes.</summary>
    public void Dispose() => _textures.Dispose();

    public void Paint(UiDrawList list)
    {
        bool scissor = false;
        UiRect scissorRect = default;
        foreach (UiDrawCommand command in list.Commands)
        {
            // The scissor is touched only when the clip changes, since each change flushes the
            // batch. Two unclipped commands count as equal whatever their Clip holds.
            if (command.IsClipped != scissor || (scissor && command.Clip != scissorRect))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }

                // Starting and ending a scissor both flush raylib's batch, so the counter is told
                // that the next draw cannot join the previous one.
                _counter.Break();
                scissor = command.IsClipped;
                scissorRect = command.Clip;
                if (scissor)
                {
                    BeginScissor(scissorRect);
                }
            }

            Raylib_cs.Color color = ToRaylib(command.Color);
            Texture2D texture = default;
            // False both for a command without a sprite and for a sprite whose upload failed. Such
            // commands miss the cases guarded by "when textured" and land in the plain ones, which
            // draw the colour alone.
            bool textured = command.Sprite is { } sprite && _textures.TryGet(sprite, out texture);
            switch (command.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRectangle(command.Rect, color);
                    break;
                case UiDrawKind.RadialFill when textured:
                    DrawTexturedRadial(texture, command.Rect, command.FillAmount, color);
                    break;
                case UiDrawKind.RadialFill:
                    DrawRadial(command.Rect, command.FillAmount, color);
                    break;
                case UiDrawKind.Text:
                    DrawLine(command, color);
                    break;
                case UiDrawKind.Sprite when textured:
                    UiRect uv = command.Uv;
                    // Uv holds fractions of the texture and DrawTexturePro wants pixels: on a
                    // texture 128 wide, X 0.25 and Width 0.5 give a source from 32, 64 wide.
                    var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                    Raylib.DrawTexturePro(texture, source, ToRectangle(command.Rect), Vector2.Zero, 0f, color);
                    _counter.Batched(texture.Id, (int)DrawMode.Quads, 2);
                    break;
                case UiDrawKind.SlicedSprite when textured:
                    // Two borders are passed: the sprite's own, in texture pixels, says where to
                    // cut the picture, and the command's says how large those borders are on
                    // screen.
                    DrawSliced(texture, command.Sprite!.Border, command.Rect, command.Border, color);
                    break;
                case UiDrawKind.Sprite or UiDrawKind.SlicedSprite:
                    DrawRectangle(command.Rect, color);
                    break;
            }
        }

        // A list that ends on a clipped command leaves the scissor on, and it would cut whatever
        // is drawn next.
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawRectangle(UiRect rect, Raylib_cs.Color color)
    {
        Raylib.DrawRectangleRec(ToRectangle(rect), color);
        _counter.Batched(Rlgl.GetTextureIdDefault(), (int)DrawMode.Quads, 2);
    }

    /// <summary>
    /// Rounds outwards to whole pixels so that no partly covered edge is lost: a clip from 10.6 to
    /// 20.2 becomes x 10 and width 21 - 10 = 11. An inverted clip gives a size of 0, not a negative
    /// one.
    /// </summary>
    private static void BeginScissor(UiRect clip)
    {
        int x = (int)MathF.Floor(clip.X);
        int y = (int)MathF.Floor(clip.Y);
        int width = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        int height = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    /// <summary>
    /// Draws the text as a single line: nothing here wraps or moves down, and each rune only pushes
    /// x to the right. The command's Text must not be null.
    /// </summary>
    private void DrawLine(in UiDrawCommand command, Raylib_cs.Color color)
    {
        string text = command.Text!;
        float size = command.FontSize;
        Font font = _fonts.FontFor(command.FontStyle, size);

        // Whole-pixel line origins keep the glyphs' edges where the atlas put them, so small text stays sharp.
        float x = MathF.Round(command.Rect.X);
        float y = MathF.Round(command.Rect.Y);
        int i = 0;
        while (i < text.Length)
        {
            // A surrogate pair takes two chars and becomes one rune. A lone surrogate decodes to
            // U+FFFD and takes one char, so the loop moves on even through malformed text.
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            i += used;
            // A space leaves no mark, so its quad is saved, but it still advances x below.
            if (rune.Value != ' ')
            {
                Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(x, y), size, color);
                _counter.Batched(font.Texture.Id, (int)DrawMode.Quads, 2);
            }

            // The advance is per unit of font size, hence the scaling. Only the line's origin is
            // rounded; x keeps its fractions from here on, so rounding errors do not add up along
            // the line.
            x += _fonts.Advance(command.FontStyle, rune.Value) * size;
        }
    }

    /// <summary>Nine quads: the corners unstretched at the command's border size, the edges stretched along them, the middle both ways.</summary>
    private void DrawSliced(Texture2D texture, SpriteBorder source, UiRect rect, SpriteBorder border, Raylib_cs.Color color)
    {
        // Four cut lines per axis, with each cell lying between two neighbours. A rectangle from
        // 100 to 300 with borders of 12 is cut at 100, 112, 288 and 300.
        Span<float> destX = stackalloc float[] { rect.X, rect.X + border.Left, rect.XMax - border.Right, rect.XMax };
        Span<float> destY = stackalloc float[] { rect.Y, rect.Y + border.Top, rect.YMax - border.Bottom, rect.YMax };
        Span<float> sourceX = stackalloc float[] { 0f, source.Left, texture.Width - source.Right, texture.Width };
        Span<float> sourceY = stackalloc float[] { 0f, source.Top, texture.Height - source.Bottom, texture.Height };
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var to = new Rectangle(destX[column], destY[row], destX[column + 1] - destX[column], destY[row + 1] - destY[row]);
                var from = new Rectangle(sourceX[column], sourceY[row], sourceX[column + 1] - sourceX[column], sourceY[row + 1] - sourceY[row]);
                // Skips cells with no area, as when a border is 0. If the borders are wider than
                // the rectangle, the middle comes out negative and is dropped too: 20 wide with
                // borders of 12 cuts at 0, 12, 8 and 20, leaving the two corners overlapping.
                if (to.Width > 0f && to.Height > 0f && from.Width > 0f && from.Height > 0f)
                {
                    Raylib.DrawTexturePro(texture, from, to, Vector2.Zero, 0f, color);
                    _counter.Batched(texture.Id, (int)DrawMode.Quads, 2);
                }
            }
        }
    }

    /// <summary>The same sweep as <see cref="DrawRadial"/>, with the texture mapped over the whole rectangle so the swept part shows its share of the picture.</summary>
    private void DrawTexturedRadial(Texture2D texture, UiRect rect, float fill, Raylib_cs.Color color)
    {
        Vector2 center = rect.Center;
        float halfWidth = rect.Width * 0.5f;
        float halfHeight = rect.Height * 0.5f;
        // The angle from straight up to the top right corner: 45 degrees for a square, about 63.4
        // for a rectangle twice as wide as it is high.
        float cornerAngle = MathF.Atan2(halfWidth, halfHeight);
        float end = fill * MathF.Tau;
        // Beginning a new kind of primitive resets the batch's texture, so the texture is set after.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 previous = EdgePoint(center, halfWidth, halfHeight, 0f);
        for (int corner = 0; corner < 4; corner++)
        {
            // Gives the corners in clockwise order as c, 180 - c, 180 + c and 360 - c degrees,
            // where c is cornerAngle; for c = 63.4 that is 63.4, 116.6, 243.4 and 296.6. They only
            // grow, so the first one at or past the end can stop the loop.
            float angle = corner % 2 == 0 ? (corner * MathF.PI * 0.5f) + cornerAngle : ((corner + 1) * MathF.PI * 0.5f) - cornerAngle;
            if (angle >= end)
            {
                break;
            }

            Vector2 point = EdgePoint(center, halfWidth, halfHeight, angle);
            // The later point goes before the earlier one, which makes the triangle
            // counter-clockwise on screen; raylib culls the other winding.
            TexturedTriangle(rect, center, point, previous);
            _counter.Batched(texture.Id, (int)DrawMode.Triangles, 1);
            previous = point;
        }

        // Closes the fan from the last corner passed to the sweep's end. Half a turn passes two
        // corners and takes three triangles; a full turn passes four and takes five.
        TexturedTriangle(rect, center, EdgePoint(center, halfWidth, halfHeight, end), previous);
        _counter.Batched(texture.Id, (int)DrawMode.Triangles, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexturedTriangle(UiRect rect, Vector2 a, Vector2 b, Vector2 c)
    {
        TexturedVertex(rect, a);
        TexturedVertex(rect, b);
        TexturedVertex(rect, c);
    }

    private static void TexturedVertex(UiRect rect, Vector2 point)
    {
        // A point's place within the rectangle is its texture coordinate, so the centre reads
        // (0.5, 0.5) however far the sweep goes. It is set before the vertex, which takes the
        // current one.
        Rlgl.TexCoord2f((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    /// <summary>
    /// A clockwise sweep from twelve o'clock, as a fan from the centre through the rectangle's corners the sweep passes,
    /// so the filled part is exact with at most six triangles.
    /// </summary>
    private void DrawRadial(UiRect rect, float fill, Raylib_cs.Color color)
    {
        Vector2 center = rect.Center;
        float halfWidth = rect.Width * 0.5f;
        float halfHeight = rect.Height * 0.5f;
        float cornerAngle = MathF.Atan2(halfWidth, halfHeight);
        float end = fill * MathF.Tau;
        Vector2 previous = EdgePoint(center, halfWidth, halfHeight, 0f);
        for (int corner = 0; corner < 4; corner++)
        {
            // The corner angles, the stop and the winding are the same as in DrawTexturedRadial,
            // so a change to the sweep has to be made in both.
            float angle = corner % 2 == 0 ? (corner * MathF.PI * 0.5f) + cornerAngle : ((corner + 1) * MathF.PI * 0.5f) - cornerAngle;
            if (angle >= end)
            {
                break;
            }

            Vector2 point = EdgePoint(center, halfWidth, halfHeight, angle);
            Raylib.DrawTriangle(center, point, previous, color);
            _counter.Batched(Rlgl.GetTextureIdDefault(), (int)DrawMode.Triangles, 1);
            previous = point;
        }

        Raylib.DrawTriangle(center, EdgePoint(center, halfWidth, halfHeight, end), previous, color);
        _counter.Batched(Rlgl.GetTextureIdDefault(), (int)DrawMode.Triangles, 1);
    }

    // Where the ray at the angle (clockwise from straight up, on screen) leaves the rectangle.
    private static Vector2 EdgePoint(Vector2 center, float halfWidth, float halfHeight, float angle)
    {
        // Screen y grows downwards, so the cosine is negated to make angle 0 point up.
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // Distances along the ray to the side and to the top or bottom edge; the nearer one is
        // where it leaves. A ray almost parallel to an edge gets MaxValue instead of a division by
        // nearly zero. With halves of 20 and 10, an angle of 90 degrees gives 20 and MaxValue, so
        // the point lies 20 right of the centre.
        float toSide = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        float toTop = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return center + (direction * MathF.Min(toSide, toTop));
    }

    private static Rectangle ToRectangle(UiRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static Raylib_cs.Color ToRaylib(UiColor color)
    {
        return new Raylib_cs.Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut the fraction off: 0.999 gives 254.745 and
    /// so 255. Channels outside 0 to 1 are clamped rather than wrapping round.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
