using System;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Smooths the 3D scene's edges after it is drawn, for about a third of what multisampling costs on a software
/// rasteriser: the world is drawn into a texture the window's size, which is then drawn onto the screen through a
/// shader that finds edges by their change of brightness and blends each edge pixel with its neighbours along the
/// edge. The interface is drawn after it, straight onto the screen, so its texts stay sharp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    // The five reads that find an edge are plain fetches at whole texel positions (from gl_FragCoord, not an
    // interpolated coordinate): a software rasteriser runs both sides of a branch for every block of pixels, so what
    // saves time is few and cheap reads, not an early way out. An edge is told by the brightness of the pixel and its
    // four diagonal neighbours; where they span little (under a sixteenth, or an eighth of the brightest) the pixel
    // is copied. An edge pixel is the mean of two filtered reads up and down the edge's direction, up to two pixels
    // each way and a little across it, which spreads a staircase's steps into a ramp.
    private const string FRAGMENT = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float CONTRAST_MIN = 0.0625;
        const float CONTRAST_RELATIVE = 0.125;
        const float SPAN = 4.0;

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 low = max(p - 1, ivec2(0));
            ivec2 high = min(p + 1, textureSize(texture0, 0) - 1);
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float nw = dot(texelFetch(texture0, ivec2(low.x, high.y), 0).rgb, LUMA);
            float ne = dot(texelFetch(texture0, high, 0).rgb, LUMA);
            float sw = dot(texelFetch(texture0, low, 0).rgb, LUMA);
            float se = dot(texelFetch(texture0, ivec2(high.x, low.y), 0).rgb, LUMA);
            float m = dot(centre, LUMA);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            vec2 along = vec2((sw + se) - (nw + ne), (ne + se) - (nw + sw));
            float scale = 1.0 / (min(abs(along.x), abs(along.y)) + max((nw + ne + sw + se) * 0.03125, 0.0078125));
            vec2 step = clamp(along * scale, vec2(-SPAN), vec2(SPAN)) * texel * 0.5;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 smoothed = 0.5 * (texture(texture0, uv - step).rgb + texture(texture0, uv + step).rgb);
            finalColor = vec4(hi - lo < max(CONTRAST_MIN, hi * CONTRAST_RELATIVE) ? centre : smoothed, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    private bool _drawing;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory((string?)null, FRAGMENT);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The edge smoothing shader did not compile; the log above says why.");
        }

        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>
    /// Sends the world's drawing to the texture, made again whenever the window's size changed. A minimised window
    /// may have no size at all; its world is drawn straight onto the screen.
    /// </summary>
    public void BeginWorld(int width, int height)
    {
        _drawing = width > 0 && height > 0;
        if (!_drawing)
        {
            return;
        }

        if (_target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(_target))
            {
                throw new InvalidOperationException($"The {width}x{height} texture for smoothing the edges could not be made; the log above says why.");
            }

            // The two reads along an edge fall between texels; clamped, the screen's border pixels read only themselves.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }

        Raylib.BeginTextureMode(_target);
    }

    /// <summary>
    /// Draws the smoothed world over the whole screen. Blending is off for it: the texture's alpha is whatever the
    /// see-through meshes left, and the shader writes every pixel anyway.
    /// </summary>
    public void EndWorld()
    {
        if (!_drawing)
        {
            return;
        }

        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(_shader);
        Rlgl.DisableColorBlend();
        Texture2D texture = _target.Texture;
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        Raylib.UnloadShader(_shader);
    }
}
