using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A band left behind the object as it moves, each point fading out over <see cref="Time"/> seconds of game time, its
/// width and colour blending from start (at the object) to end (the oldest point): the slide trail. A time scale of 0
/// holds the trail still.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    [SerializeField]
    private float _time = 0.5f;

    [SerializeField]
    private float _startWidth = 0.3f;

    [SerializeField]
    private float _endWidth;

    [SerializeField]
    private Color _startColor = Color.White;

    [SerializeField]
    private Color _endColor = Color.White.WithAlpha(0f);

    [SerializeField]
    private float _minVertexDistance = 0.1f;

    [SerializeField]
    private bool _emitting = true;

    private readonly List<Vector3> _points = new();
    private readonly List<double> _born = new();
    private RenderSystem? _registeredWith;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Time
    {
        get => _time;
        set => _time = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A trail must last some time.");
    }

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = Check.NotNegative(value, nameof(StartWidth));
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = Check.NotNegative(value, nameof(EndWidth));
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

    /// <summary>How far the object moves before the trail takes a new point.</summary>
    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = Check.NotNegative(value, nameof(MinVertexDistance));
    }

    /// <summary>Whether new points are added; switching it off lets the trail fade away behind the object.</summary>
    public bool Emitting
    {
        get => _emitting;
        set => _emitting = value;
    }

    /// <summary>The points the trail holds now, oldest first, in world space.</summary>
    public int PointCount => _points.Count;

    public Vector3 GetPoint(int index) => _points[index];

    /// <summary>Drops every point, as after a jump the trail should not bridge.</summary>
    public void Clear()
    {
        _points.Clear();
        _born.Clear();
    }

    /// <summary>Once a frame: forgets points older than <see cref="Time"/> and takes a new one if the object moved far enough.</summary>
    internal void Sample(double now)
    {
        int expired = 0;
        while (expired < _born.Count && now - _born[expired] >= _time)
        {
            expired++;
        }

        if (expired > 0)
        {
            _points.RemoveRange(0, expired);
            _born.RemoveRange(0, expired);
        }

        if (!_emitting)
        {
            return;
        }

        Vector3 position = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1], position) >= _minVertexDistance * _minVertexDistance)
        {
            _points.Add(position);
            _born.Add(now);
        }
    }

    /// <summary>Writes the band's quads, from the object's current place back to the oldest point.</summary>
    internal void Emit(RenderFrame frame, Vector3 cameraPosition, double now, List<Vector3> points, List<float> along)
    {
        points.Clear();
        along.Clear();
        if (_emitting)
        {
            Vector3 head = Transform.Position;
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1], head) > 1e-10f)
            {
                points.Add(head);
                along.Add(0f);
            }
        }

        for (int i = _points.Count - 1; i >= 0; i--)
        {
            points.Add(_points[i]);
            along.Add(Math.Clamp((float)((now - _born[i]) / _time), 0f, 1f));
        }

        Ribbon.Emit(frame, points, along, cameraPosition, _startWidth, _endWidth, _startColor, _endColor);
    }

    protected internal override void OnEnable()
    {
        _registeredWith = RenderSystem.Current;
        _registeredWith.Add(this);
        Clear();
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
    }
}
