using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A view into the scene from its object's position, looking along its forward axis. The renderer draws the world
/// through <see cref="Main"/>. Screen points are in pixels of the drawable area with the origin at the top-left corner
/// and y down, as the interface's screen rectangles and the pointer are; viewport points run 0–1 from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Enabled cameras in the order they were enabled, per engine, so that finding the main one allocates nothing.</summary>
    private static readonly ContextLocal<List<Camera>> _enabled = new(() => new List<Camera>());

    [SerializeField]
    private bool _orthographic;

    [SerializeField]
    private float _orthographicSize = 5f;

    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f);

    [SerializeField]
    private float _depth;

    [SerializeField]
    private float _aspect;

    /// <summary>The first enabled camera tagged <see cref="MAIN_CAMERA_TAG"/> outside a leaving scene; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            List<Camera> enabled = _enabled.Value;
            for (int i = 0; i < enabled.Count; i++)
            {
                Camera camera = enabled[i];
                if (IsAlive(camera) && camera.CompareTag(MAIN_CAMERA_TAG) && !RenderSystem.IsLeaving(camera))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Check.Positive(value, nameof(OrthographicSize));
    }

    /// <summary>The vertical field of view in degrees when perspective.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A field of view must be between 0 and 180 degrees.");
            }

            _fieldOfView = value;
        }
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = Check.Positive(value, nameof(NearClipPlane));
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = Check.Positive(value, nameof(FarClipPlane));
    }

    /// <summary>The colour the view is cleared to before anything is drawn.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Cameras are drawn in ascending depth, so a higher one draws over a lower one.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Width over height of the view: the screen's unless set; <see cref="ResetAspect"/> goes back to the screen's.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f)
            {
                return _aspect;
            }

            EngineContext context = EngineContext.Current;
            return context.ScreenWidth > 0 && context.ScreenHeight > 0 ? (float)context.ScreenWidth / context.ScreenHeight : 1f;
        }

        set => _aspect = Check.Positive(value, nameof(Aspect));
    }

    public int PixelWidth => EngineContext.Current.ScreenWidth;

    public int PixelHeight => EngineContext.Current.ScreenHeight;

    /// <summary>From world space into this camera's (left-handed, +Z forward); see <see cref="ClipSpace"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix => ClipSpace.WorldToCamera(Transform.Position, Transform.Rotation);

    /// <summary>From this camera's space into OpenGL clip space, for the current aspect.</summary>
    public Matrix4x4 ProjectionMatrix => _orthographic
        ? ClipSpace.Orthographic(_orthographicSize, Aspect, _nearClipPlane, _farClipPlane)
        : ClipSpace.Perspective(_fieldOfView, Aspect, _nearClipPlane, _farClipPlane);

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public void ResetAspect() => _aspect = 0f;

    /// <summary>
    /// Where <paramref name="world"/> appears: x and y in pixels from the top-left corner, y down; z its distance in
    /// front of the camera along the view, in world units. A negative z means the point is behind the camera, and x and
    /// y then say nothing useful.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, (1f - viewport.Y) * PixelHeight, viewport.Z);
    }

    /// <summary>Where <paramref name="world"/> appears with 0,0 at the bottom-left of the view and 1,1 at the top-right; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, view.Z);
    }

    /// <summary>The ray from the near plane through the pixel at <paramref name="screen"/> (top-left origin, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float width = Math.Max(1, PixelWidth);
        float height = Math.Max(1, PixelHeight);
        return ViewportPointToRay(new Vector2(screen.X / width, 1f - (screen.Y / height)));
    }

    /// <summary>The ray from the near plane through the viewport point (bottom-left 0,0, top-right 1,1).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float x = (viewport.X * 2f) - 1f;
        float y = (viewport.Y * 2f) - 1f;
        Transform t = Transform;
        Quaternion rotation = t.Rotation;
        if (_orthographic)
        {
            var offset = new Vector3(x * _orthographicSize * Aspect, y * _orthographicSize, _nearClipPlane);
            return new Ray(t.Position + Vector3.Transform(offset, rotation), t.Forward);
        }

        float tan = MathF.Tan(_fieldOfView * MathUtil.DEG_TO_RAD * 0.5f);
        var through = new Vector3(x * tan * Aspect, y * tan, 1f);
        Vector3 direction = Vector3.Transform(through, rotation);
        return new Ray(t.Position + (direction * _nearClipPlane), direction);
    }

    protected internal override void OnEnable()
    {
        _enabled.Value.Add(this);

        // The renderer's system is made here, while the scene is being built, rather than by the first renderer,
        // which may be enabled from inside another system's step.
        RenderSystem.Of(EngineContext.Current);
    }

    protected internal override void OnDisable()
    {
        _enabled.Value.Remove(this);
    }

}
