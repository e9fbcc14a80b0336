/*
 * Fixed colours parsed once from hex; the win confetti takes three of them, while the art classes
 * mostly keep private colours of their own.
 */
using Engine.UI;

namespace Game.Art;

/// <summary>The game's colours, in one place so screens stay consistent.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#141B2D");
    public static readonly Color Dusk = Color.FromHex("#24304F");
    public static readonly Color Kestrel = Color.FromHex("#F2A541");
    /// <summary>
    /// RunEffects repeats this hex in its own _ember, so a change here recolours the confetti but
    /// not the death burst.
    /// </summary>
    public static readonly Color Ember = Color.FromHex("#E4572E");
    public static readonly Color Sky = Color.FromHex("#7FC8F8");
    public static readonly Color Ink = Color.FromHex("#0B0F19");
    public static readonly Color Paper = Color.FromHex("#F4F1E8");
    public static readonly Color Mist = Color.FromHex("#A9B4C8");
    public static readonly Color Gold = Color.FromHex("#F5C542");
    public static readonly Color Silver = Color.FromHex("#C9D3E0");
    public static readonly Color Bronze = Color.FromHex("#D58A4A");
    /// <summary>
    /// Repeats Ink's hex, so the two must be changed together; at 0.85 alpha, about 15% of the
    /// backdrop shows through.
    /// </summary>
    public static readonly Color ToastBackground = Color.FromHex("#0B0F19").WithAlpha(0.85f);
}
