using System;

namespace Engine.UI;

/// <summary>
/// A picture the interface draws: straight-alpha RGBA, 8 bits a channel, rows from the top. One sprite pixel is one
/// canvas unit at its natural size. The pixels are the sprite's own from construction on, so a host may upload them
/// once and keep the texture for as long as the sprite lives.
/// </summary>
public sealed class Sprite
{
    private readonly byte[] _pixels;

    /// <summary>Takes <paramref name="pixels"/> (width × height × 4 bytes) over; the caller must not change them afterwards.</summary>
    public Sprite(string name, int width, int height, byte[] pixels, SpriteBorder border = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}×{height} sprite needs {(long)width * height * 4} bytes of RGBA, not {pixels.Length}.", nameof(pixels));
        }

        if (border.Left < 0f || border.Right < 0f || border.Top < 0f || border.Bottom < 0f
            || border.Left + border.Right > width || border.Top + border.Bottom > height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), border, $"The border of '{name}' must fit inside its {width}×{height} pixels.");
        }

        Name = name;
        Width = width;
        Height = height;
        Border = border;
        _pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The nine-slice edges in sprite pixels; zero when the sprite only stretches as a whole.</summary>
    public SpriteBorder Border { get; }

    public bool HasBorder => !Border.IsZero;

    public float Aspect => (float)Width / Height;

    public ReadOnlySpan<byte> Pixels => _pixels;

    public override string ToString() => $"Sprite '{Name}' {Width}×{Height}";
}
