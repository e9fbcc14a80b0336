using System;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using UiColor = Engine.UI.Color;

namespace Engine.RaylibHost;

/// <summary>Draws the engine's interface draw list with Raylib, back to front.</summary>
internal sealed class UiPainter
{
    private readonly FontSet _fonts;

    public UiPainter(FontSet fonts)
    {
        _fonts = fonts;
    }

    public void Paint(UiDrawList list)
    {
        bool scissor = false;
        UiRect scissorRect = default;
        foreach (UiDrawCommand command in list.Commands)
        {
            if (command.IsClipped != scissor || (scissor && command.Clip != scissorRect))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }

                scissor = command.IsClipped;
                scissorRect = command.Clip;
                if (scissor)
                {
                    BeginScissor(scissorRect);
                }
            }

            Raylib_cs.Color color = ToRaylib(command.Color);
            switch (command.Kind)
            {
                case UiDrawKind.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height), color);
                    break;
                case UiDrawKind.RadialFill:
                    DrawRadial(command.Rect, command.FillAmount, color);
                    break;
                case UiDrawKind.Text:
                    DrawLine(command, color);
                    break;
            }
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private static void BeginScissor(UiRect clip)
    {
        int x = (int)MathF.Floor(clip.X);
        int y = (int)MathF.Floor(clip.Y);
        int width = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        int height = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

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
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            i += used;
            if (rune.Value != ' ')
            {
                Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(x, y), size, color);
            }

            x += _fonts.Advance(command.FontStyle, rune.Value) * size;
        }
    }

    /// <summary>
    /// A clockwise sweep from twelve o'clock, as a fan from the centre through the rectangle's corners the sweep passes,
    /// so the filled part is exact with at most six triangles.
    /// </summary>
    private static void DrawRadial(UiRect rect, float fill, Raylib_cs.Color color)
    {
        Vector2 center = rect.Center;
        float halfWidth = rect.Width * 0.5f;
        float halfHeight = rect.Height * 0.5f;
        float cornerAngle = MathF.Atan2(halfWidth, halfHeight);
        float end = fill * MathF.Tau;
        Vector2 previous = EdgePoint(center, halfWidth, halfHeight, 0f);
        for (int corner = 0; corner < 4; corner++)
        {
            float angle = corner % 2 == 0 ? (corner * MathF.PI * 0.5f) + cornerAngle : ((corner + 1) * MathF.PI * 0.5f) - cornerAngle;
            if (angle >= end)
            {
                break;
            }

            Vector2 point = EdgePoint(center, halfWidth, halfHeight, angle);
            Raylib.DrawTriangle(center, point, previous, color);
            previous = point;
        }

        Raylib.DrawTriangle(center, EdgePoint(center, halfWidth, halfHeight, end), previous, color);
    }

    // Where the ray at the angle (clockwise from straight up, on screen) leaves the rectangle.
    private static Vector2 EdgePoint(Vector2 center, float halfWidth, float halfHeight, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float toSide = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        float toTop = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return center + (direction * MathF.Min(toSide, toTop));
    }

    private static Raylib_cs.Color ToRaylib(UiColor color)
    {
        return new Raylib_cs.Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
