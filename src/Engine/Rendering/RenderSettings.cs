using System;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The look of the world of the running engine: the light that reaches every surface whatever its facing, linear
/// fog by distance from the camera, and the sky gradient drawn behind everything. Distant fog reads best with a fog
/// colour close to the bottom of the sky.
/// </summary>
public static class RenderSettings
{
    private static readonly ContextLocal<State> _state = new(() => new State());

    public static Color AmbientColor
    {
        get => _state.Value.Ambient;
        set => _state.Value.Ambient = value;
    }

    public static bool FogEnabled
    {
        get => _state.Value.FogEnabled;
        set => _state.Value.FogEnabled = value;
    }

    public static Color FogColor
    {
        get => _state.Value.FogColor;
        set => _state.Value.FogColor = value;
    }

    /// <summary>Distance from the camera where the fog begins, in world units.</summary>
    public static float FogStart
    {
        get => _state.Value.FogStart;
        set => _state.Value.FogStart = RequireDistance(value, nameof(FogStart));
    }

    /// <summary>Distance where the fog hides everything; things beyond it are not drawn. An end before the start fogs at once.</summary>
    public static float FogEnd
    {
        get => _state.Value.FogEnd;
        set => _state.Value.FogEnd = RequireDistance(value, nameof(FogEnd));
    }

    /// <summary>The colour of the sky at the top of the window.</summary>
    public static Color SkyTop
    {
        get => _state.Value.SkyTop;
        set => _state.Value.SkyTop = value;
    }

    /// <summary>The colour of the sky at the bottom of the window.</summary>
    public static Color SkyBottom
    {
        get => _state.Value.SkyBottom;
        set => _state.Value.SkyBottom = value;
    }

    private static float RequireDistance(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a distance of zero or more.");
        }

        return value;
    }

    private sealed class State
    {
        public Color Ambient = new(0.42f, 0.45f, 0.52f);
        public bool FogEnabled;
        public Color FogColor = Color.FromBytes(238, 160, 102);
        public float FogStart = 40f;
        public float FogEnd = 160f;
        public Color SkyTop = Color.FromBytes(30, 48, 92);
        public Color SkyBottom = Color.FromBytes(238, 160, 102);
    }
}
