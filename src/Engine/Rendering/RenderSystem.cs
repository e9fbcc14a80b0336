using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The 3D world of one engine as far as drawing goes: its enabled renderers, lights, particle systems, lines and
/// trails. Particles and trails advance once a frame with the other engine systems, window or not; the frame to draw
/// (<see cref="BuildFrame"/>) is made only when a host asks for it, after the simulation ran, so a headless run never
/// pays for it.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private readonly EngineContext _context;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<Vector3> _scratchPoints = new();
    private readonly List<float> _scratchAlong = new();
    private readonly RenderFrame _frame = new();
    private readonly uint _seedBase;
    private uint _seedCounter;

    private RenderSystem(EngineContext context)
    {
        _context = context;
        _seedBase = (uint)(context.Seed ?? System.Random.Shared.Next());
    }

    /// <summary>The render system of the engine running on this thread.</summary>
    public static RenderSystem Current => Of(EngineContext.Current);

    public static RenderSystem Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetSystem(static c => new RenderSystem(c));
    }

    /// <summary>The frame the last <see cref="BuildFrame"/> filled.</summary>
    public RenderFrame Frame => _frame;

    public int RendererCount => _renderers.Count;

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(ParticleSystem system) => _particleSystems.Add(system);

    internal void Remove(ParticleSystem system) => _particleSystems.Remove(system);

    internal void Add(LineRenderer line) => _lines.Add(line);

    internal void Remove(LineRenderer line) => _lines.Remove(line);

    internal void Add(TrailRenderer trail) => _trails.Add(trail);

    internal void Remove(TrailRenderer trail) => _trails.Remove(trail);

    /// <summary>A seed for the next particle system, from the engine's seed and how many came before it.</summary>
    internal int NextParticleSeed()
    {
        _seedCounter++;
        return (int)ParticleRandom.Mix(_seedBase ^ ParticleRandom.Mix(_seedCounter));
    }

    void IEngineSystem.FixedStep()
    {
    }

    void IEngineSystem.FrameStep()
    {
        float scaled = _context.TimeState.DeltaTime;
        float unscaled = _context.TimeState.UnscaledDeltaTime;
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            _particleSystems[i].Step(scaled, unscaled);
        }

        double now = _context.TimeState.GameTime;
        for (int i = 0; i < _trails.Count; i++)
        {
            _trails[i].Sample(now);
        }
    }

    /// <summary>
    /// Refills <see cref="Frame"/> for the current screen through <see cref="Camera.Main"/>: the renderers whose world
    /// bounds reach into its view, nearer than its far plane and, with fog on, than the fog's end (unless they are
    /// <see cref="MeshRenderer.DrawnBeyondFog"/>); every particle, line
    /// and trail as camera-facing quads.
    /// </summary>
    public RenderFrame BuildFrame()
    {
        RenderFrame frame = _frame;
        frame.Reset(_context.ScreenWidth, _context.ScreenHeight);
        bool fog = RenderSettings.FogEnabled;
        frame.SetEnvironment(RenderSettings.SkyTop, RenderSettings.SkyBottom, RenderSettings.AmbientColor, fog, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd);
        Camera? camera = Camera.Main;
        if (camera is null || _context.ScreenWidth <= 0 || _context.ScreenHeight <= 0)
        {
            return frame;
        }

        Transform eye = camera.Transform;
        Vector3 position = eye.Position;
        Vector3 forward = eye.Forward;
        Vector3 right = eye.Right;
        Vector3 up = eye.Up;
        Matrix4x4 worldToCamera = camera.WorldToCameraMatrix;
        Matrix4x4 projection = camera.ProjectionMatrix;
        frame.SetCamera(worldToCamera, projection, position, forward);
        AddLight(frame);

        float cullDistance = fog ? Math.Min(camera.FarClipPlane, RenderSettings.FogEnd) : camera.FarClipPlane;
        var volume = new ViewVolume(worldToCamera * projection, position, forward, camera.NearClipPlane, cullDistance);
        var farVolume = new ViewVolume(worldToCamera * projection, position, forward, camera.NearClipPlane, camera.FarClipPlane);
        AddRenderers(frame, volume, farVolume, position);
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            if (!IsLeaving(_particleSystems[i]))
            {
                AddParticles(frame, _particleSystems[i], right, up);
            }
        }

        for (int i = 0; i < _lines.Count; i++)
        {
            if (!IsLeaving(_lines[i]))
            {
                _lines[i].Emit(frame, position, _scratchPoints, _scratchAlong);
            }
        }

        double now = _context.TimeState.GameTime;
        for (int i = 0; i < _trails.Count; i++)
        {
            if (!IsLeaving(_trails[i]))
            {
                _trails[i].Emit(frame, position, now, _scratchPoints, _scratchAlong);
            }
        }

        return frame;
    }

    private void AddLight(RenderFrame frame)
    {
        for (int i = 0; i < _lights.Count; i++)
        {
            Light light = _lights[i];
            if (light.Type == LightType.Directional && !IsLeaving(light))
            {
                Color c = light.Color;
                float k = light.Intensity;
                frame.SetLight(Vector3.Normalize(light.Direction), new Color(c.R * k, c.G * k, c.B * k, 1f));
                return;
            }
        }
    }

    private void AddRenderers(RenderFrame frame, in ViewVolume volume, in ViewVolume farVolume, Vector3 cameraPosition)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer renderer = _renderers[i];
            Mesh? mesh = renderer.Mesh;
            if (mesh is null || mesh.TriangleCount == 0 || IsLeaving(renderer))
            {
                continue;
            }

            Bounds bounds = renderer.Bounds;
            if (!(renderer.DrawnBeyondFog ? farVolume : volume).Intersects(bounds))
            {
                frame.CulledCount++;
                continue;
            }

            Material? material = renderer.SharedMaterial;
            Color tint = renderer.Tint;
            Color baseColor = material?.Color ?? Color.White;
            var color = new Color(baseColor.R * tint.R, baseColor.G * tint.G, baseColor.B * tint.B, baseColor.A * tint.A);
            var item = new MeshDrawItem(
                mesh,
                renderer.Transform.LocalToWorldMatrix,
                color,
                material?.ActiveEmission ?? Color.Black,
                material?.Unlit ?? false,
                Vector3.Distance(cameraPosition, bounds.Center));
            if (color.A < 1f)
            {
                frame.AddTransparent(item);
            }
            else
            {
                frame.AddOpaque(item);
            }
        }
    }

    /// <summary>Whether <paramref name="component"/> belongs to the scene a load replaced, which lives a frame more undrawn.</summary>
    internal static bool IsLeaving(Component component) => component.GameObject.Scene is { IsLeaving: true };

    private static void AddParticles(RenderFrame frame, ParticleSystem system, Vector3 right, Vector3 up)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 world = local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        foreach (ref readonly Particle p in particles)
        {
            Vector3 center = local ? Vector3.Transform(p.Position, world) : p.Position;
            float half = p.Size * 0.5f;
            Vector3 r = right * half;
            Vector3 u = up * half;
            var color = Color32.From(p.Color);
            frame.AddQuad(new RenderQuad(center - r - u, center + r - u, center + r + u, center - r + u, color, color, color, color, soft: true));
        }
    }
}
