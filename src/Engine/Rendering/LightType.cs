namespace Engine.Rendering;

public enum LightType
{
    /// <summary>Light from infinitely far along the light's forward axis, like the sun.</summary>
    Directional,
}
