using System;
using System.Collections.Generic;
using Engine.UI;

namespace Engine;

/// <summary>
/// A view into the scene. For now it carries the projection settings and the clear colour that the renderer and the
/// interface read; drawing with it comes with the 3D renderer.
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

    /// <summary>The first enabled camera tagged <see cref="MAIN_CAMERA_TAG"/>; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            List<Camera> enabled = _enabled.Value;
            for (int i = 0; i < enabled.Count; i++)
            {
                Camera camera = enabled[i];
                if (IsAlive(camera) && camera.CompareTag(MAIN_CAMERA_TAG))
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
        set => _orthographicSize = RequirePositive(value, nameof(OrthographicSize));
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
        set => _nearClipPlane = RequirePositive(value, nameof(NearClipPlane));
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = RequirePositive(value, nameof(FarClipPlane));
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

    protected internal override void OnEnable()
    {
        _enabled.Value.Add(this);
    }

    protected internal override void OnDisable()
    {
        _enabled.Value.Remove(this);
    }

    private static float RequirePositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive number.");
        }

        return value;
    }
}
