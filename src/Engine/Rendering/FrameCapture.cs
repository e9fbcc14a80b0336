using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Everything one drawn frame handed to the host, kept apart from the live frame: the sky, the camera, the light and
/// fog, every mesh draw with the mesh's data, the quads and the interface's draw list with its sprites. A reference
/// program can draw exactly this frame again from it (see <see cref="FrameCaptureFile"/> for the file).
/// </summary>
public sealed class FrameCapture
{
    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public Color SkyTop { get; init; }

    public Color SkyBottom { get; init; }

    public bool HasCamera { get; init; }

    public Matrix4x4 WorldToCamera { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Vector3 CameraPosition { get; init; }

    public bool HasLight { get; init; }

    public Vector3 LightDirection { get; init; }

    public Color LightColor { get; init; }

    public Color AmbientColor { get; init; }

    public bool FogEnabled { get; init; }

    public Color FogColor { get; init; }

    public float FogStart { get; init; }

    public float FogEnd { get; init; }

    /// <summary>Solid draws, in the order they were drawn; each refers to a mesh that <see cref="Meshes"/> holds.</summary>
    public IReadOnlyList<MeshDrawItem> Opaque { get; init; } = Array.Empty<MeshDrawItem>();

    /// <summary>See-through draws, farthest first.</summary>
    public IReadOnlyList<MeshDrawItem> Transparent { get; init; } = Array.Empty<MeshDrawItem>();

    /// <summary>Every mesh the draws use, once each, in the order first drawn.</summary>
    public IReadOnlyList<Mesh> Meshes { get; init; } = Array.Empty<Mesh>();

    public IReadOnlyList<RenderQuad> Quads { get; init; } = Array.Empty<RenderQuad>();

    /// <summary>The interface, back to front, in window pixels.</summary>
    public IReadOnlyList<CapturedUiCommand> Interface { get; init; } = Array.Empty<CapturedUiCommand>();

    /// <summary>Every sprite the interface draws, once each.</summary>
    public IReadOnlyList<Sprite> Sprites { get; init; } = Array.Empty<Sprite>();

    public int TriangleCount
    {
        get
        {
            int triangles = 0;
            foreach (MeshDrawItem item in Opaque)
            {
                triangles += item.Mesh.TriangleCount;
            }

            foreach (MeshDrawItem item in Transparent)
            {
                triangles += item.Mesh.TriangleCount;
            }

            return triangles;
        }
    }

    /// <summary>
    /// Copies the draws and commands <paramref name="frame"/> and <paramref name="ui"/> hold now. The meshes and
    /// sprites are shared, not copied: write the capture before the game goes on and changes a mesh.
    /// </summary>
    public static FrameCapture Take(RenderFrame frame, UiDrawList ui)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(ui);
        var meshes = new List<Mesh>();
        var seenMeshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        MeshDrawItem[] opaque = frame.Opaque.ToArray();
        MeshDrawItem[] transparent = frame.Transparent.ToArray();
        foreach (MeshDrawItem item in opaque)
        {
            if (seenMeshes.Add(item.Mesh))
            {
                meshes.Add(item.Mesh);
            }
        }

        foreach (MeshDrawItem item in transparent)
        {
            if (seenMeshes.Add(item.Mesh))
            {
                meshes.Add(item.Mesh);
            }
        }

        var sprites = new List<Sprite>();
        var spriteIndex = new Dictionary<Sprite, int>(ReferenceEqualityComparer.Instance);
        var commands = new CapturedUiCommand[ui.Count];
        for (int i = 0; i < ui.Count; i++)
        {
            ref readonly UiDrawCommand command = ref ui[i];
            int index = -1;
            if (command.Sprite is { } sprite && !spriteIndex.TryGetValue(sprite, out index))
            {
                index = sprites.Count;
                spriteIndex.Add(sprite, index);
                sprites.Add(sprite);
            }

            commands[i] = new CapturedUiCommand(
                command.Kind,
                command.Rect,
                command.Color,
                command.IsClipped,
                command.Clip,
                command.Text,
                command.FontSize,
                command.FontStyle,
                command.FillAmount,
                index,
                command.Uv,
                command.Border);
        }

        return new FrameCapture
        {
            ScreenWidth = frame.ScreenWidth,
            ScreenHeight = frame.ScreenHeight,
            SkyTop = frame.SkyTop,
            SkyBottom = frame.SkyBottom,
            HasCamera = frame.HasCamera,
            WorldToCamera = frame.WorldToCamera,
            Projection = frame.Projection,
            CameraPosition = frame.CameraPosition,
            HasLight = frame.HasLight,
            LightDirection = frame.LightDirection,
            LightColor = frame.LightColor,
            AmbientColor = frame.AmbientColor,
            FogEnabled = frame.FogEnabled,
            FogColor = frame.FogColor,
            FogStart = frame.FogStart,
            FogEnd = frame.FogEnd,
            Opaque = opaque,
            Transparent = transparent,
            Meshes = meshes,
            Quads = frame.Quads.ToArray(),
            Interface = commands,
            Sprites = sprites,
        };
    }
}
