using System;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>A vertex colour in 8 bits a channel, the way the graphics card takes it; straight alpha.</summary>
public readonly struct Color32 : IEquatable<Color32>
{
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public byte R { get; }

    public byte G { get; }

    public byte B { get; }

    public byte A { get; }

    /// <summary>Rounds each channel of <paramref name="color"/>, clamped to 0–1, to the nearest step.</summary>
    public static Color32 From(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>This colour tinted by <paramref name="tint"/>, channel by channel, as a vertex colour is by its part's colour.</summary>
    public Color32 Multiply(Color tint)
    {
        return new Color32(Scale(R, tint.R), Scale(G, tint.G), Scale(B, tint.B), Scale(A, tint.A));
    }

    private static byte Scale(byte channel, float factor) => ToByte(channel / 255f * factor);

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    public override string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
