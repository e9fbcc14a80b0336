using System;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// What the window host draws for one frame: the sky, the camera, the light and fog, the visible meshes (solid ones
/// near to far, then see-through ones far to near) and the quads of particles, lines and trails.
/// <see cref="RenderSystem.BuildFrame"/> refills the same frame every time, so a steady scene makes no garbage.
/// Matrices are in the row-vector convention; see <see cref="ClipSpace"/> for the spaces.
/// </summary>
public sealed class RenderFrame
{
    private MeshDrawItem[] _opaque = new MeshDrawItem[64];
    private MeshDrawItem[] _transparent = new MeshDrawItem[16];
    private RenderQuad[] _quads = new RenderQuad[256];
    private int _opaqueCount;
    private int _transparentCount;
    private int _quadCount;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public Color SkyTop { get; private set; }

    public Color SkyBottom { get; private set; }

    /// <summary>False when no main camera is enabled: only the sky is drawn.</summary>
    public bool HasCamera { get; private set; }

    public Matrix4x4 WorldToCamera { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Vector3 CameraForward { get; private set; }

    public bool HasLight { get; private set; }

    /// <summary>Which way the light travels, unit length, world space.</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>The light's colour times its intensity.</summary>
    public Color LightColor { get; private set; }

    public Color AmbientColor { get; private set; }

    public bool FogEnabled { get; private set; }

    public Color FogColor { get; private set; }

    public float FogStart { get; private set; }

    public float FogEnd { get; private set; }

    /// <summary>Solid meshes, nearest first.</summary>
    public ReadOnlySpan<MeshDrawItem> Opaque => new(_opaque, 0, _opaqueCount);

    /// <summary>See-through meshes, farthest first.</summary>
    public ReadOnlySpan<MeshDrawItem> Transparent => new(_transparent, 0, _transparentCount);

    public ReadOnlySpan<RenderQuad> Quads => new(_quads, 0, _quadCount);

    /// <summary>Renderers left out this frame because they were out of view, too far or in the fog.</summary>
    public int CulledCount { get; internal set; }

    internal void Reset(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        _opaqueCount = 0;
        _transparentCount = 0;
        _quadCount = 0;
        CulledCount = 0;
        HasCamera = false;
        HasLight = false;
    }

    internal void SetEnvironment(Color skyTop, Color skyBottom, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        SkyTop = skyTop;
        SkyBottom = skyBottom;
        AmbientColor = ambient;
        FogEnabled = fog;
        FogColor = fogColor;
        FogStart = fogStart;
        FogEnd = fogEnd;
    }

    internal void SetCamera(Matrix4x4 worldToCamera, Matrix4x4 projection, Vector3 position, Vector3 forward)
    {
        HasCamera = true;
        WorldToCamera = worldToCamera;
        Projection = projection;
        CameraPosition = position;
        CameraForward = forward;
    }

    internal void SetLight(Vector3 direction, Color color)
    {
        HasLight = true;
        LightDirection = direction;
        LightColor = color;
    }

    /// <summary>
    /// Keeps the solid list ordered nearest first as it fills: drawn in that order, the depth test turns away most of
    /// the pixels hidden behind nearer meshes before they are shaded, which a software rasteriser pays for per pixel.
    /// Meshes at the same distance keep the order they were added in, so coplanar surfaces always resolve alike.
    /// </summary>
    internal void AddOpaque(in MeshDrawItem item)
    {
        Append(ref _opaque, ref _opaqueCount, item);
        int i = _opaqueCount - 1;
        while (i > 0 && _opaque[i - 1].Distance > item.Distance)
        {
            _opaque[i] = _opaque[i - 1];
            i--;
        }

        _opaque[i] = item;
    }

    /// <summary>Keeps the see-through list ordered farthest first as it fills; insertion is cheap for the few there are.</summary>
    internal void AddTransparent(in MeshDrawItem item)
    {
        Append(ref _transparent, ref _transparentCount, item);
        int i = _transparentCount - 1;
        while (i > 0 && _transparent[i - 1].Distance < item.Distance)
        {
            _transparent[i] = _transparent[i - 1];
            i--;
        }

        _transparent[i] = item;
    }

    internal void AddQuad(in RenderQuad quad) => Append(ref _quads, ref _quadCount, quad);

    private static void Append<T>(ref T[] items, ref int count, in T item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = item;
    }
}
