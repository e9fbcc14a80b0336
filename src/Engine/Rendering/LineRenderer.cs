using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A band through a list of points, turned to face the camera along its length, its width and colour blending from
/// start to end: the sticky traps' strands stretched to the player.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    [SerializeField]
    private List<Vector3> _positions = new();

    [SerializeField]
    private bool _useWorldSpace = true;

    [SerializeField]
    private float _startWidth = 0.1f;

    [SerializeField]
    private float _endWidth = 0.1f;

    [SerializeField]
    private Color _startColor = Color.White;

    [SerializeField]
    private Color _endColor = Color.White;

    private RenderSystem? _registeredWith;

    /// <summary>Points are in world space, or else in the object's own space and move with it.</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = RequireWidth(value);
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = RequireWidth(value);
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>How many points the line has; growing it adds points at the origin, shrinking it drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than no points.");
            }

            if (value < _positions.Count)
            {
                _positions.RemoveRange(value, _positions.Count - value);
            }

            while (_positions.Count < value)
            {
                _positions.Add(Vector3.Zero);
            }
        }
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_positions.Count} points; set PositionCount first.");
        }

        _positions[index] = position;
    }

    /// <summary>Replaces every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (Vector3 position in positions)
        {
            _positions.Add(position);
        }
    }

    /// <summary>Writes the band's quads for a camera at <paramref name="cameraPosition"/>.</summary>
    internal void Emit(RenderFrame frame, Vector3 cameraPosition, List<Vector3> points, List<float> along)
    {
        points.Clear();
        along.Clear();
        if (_positions.Count < 2)
        {
            return;
        }

        Matrix4x4 world = _useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        float length = 0f;
        for (int i = 0; i < _positions.Count; i++)
        {
            Vector3 point = Vector3.Transform(_positions[i], world);
            if (i > 0)
            {
                length += Vector3.Distance(points[i - 1], point);
            }

            points.Add(point);
            along.Add(length);
        }

        for (int i = 0; i < along.Count; i++)
        {
            along[i] = length > 0f ? along[i] / length : (float)i / (along.Count - 1);
        }

        Ribbon.Emit(frame, points, along, cameraPosition, _startWidth, _endWidth, _startColor, _endColor);
    }

    private static float RequireWidth(float value)
    {
        return value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A line's width must be zero or more.");
    }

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
