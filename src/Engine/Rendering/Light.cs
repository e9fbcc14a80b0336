using System;
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The sun of the scene: it shines along its object's forward axis. The first enabled light lights the frame; more
/// lights are allowed but not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField]
    private LightType _type = LightType.Directional;

    [SerializeField]
    private Color _color = Color.White;

    [SerializeField]
    private float _intensity = 1f;

    private RenderSystem? _registeredWith;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A light's intensity must be zero or a positive number.");
            }

            _intensity = value;
        }
    }

    /// <summary>Which way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        _registeredWith = RenderSystem.Current;
        _registeredWith.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
    }
}
