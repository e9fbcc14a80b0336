using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// One interface draw command as a frame capture keeps it: the command's own fields, with its sprite given as an index
/// into the capture's sprites (-1 for none) so that a sprite drawn many times is stored once.
/// </summary>
public readonly record struct CapturedUiCommand(
    UiDrawKind Kind,
    UiRect Rect,
    Color Color,
    bool IsClipped,
    UiRect Clip,
    string? Text,
    float FontSize,
    FontStyle FontStyle,
    float FillAmount,
    int SpriteIndex,
    UiRect Uv,
    SpriteBorder Border);
