using System;
using System.Collections.Generic;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// How a surface is shaded: its colour (multiplying the mesh's vertex colours), a glow that shows only while the
/// <see cref="EMISSION_KEYWORD"/> keyword is on, and whether light falls on it at all. A material is an asset shared by
/// every renderer that uses it; <see cref="MeshRenderer.Material"/> gives a renderer its own copy to change alone.
/// A colour with alpha below 1 is drawn see-through, after the solid surfaces.
/// </summary>
public sealed class Material
{
    public const string EMISSION_KEYWORD = "_EMISSION";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _name;

    public Material(string name = "material")
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A copy of <paramref name="source"/> with its own keywords, named after it.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _name = source._name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        _keywords.UnionWith(source._keywords);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Added on top of the lit colour while <see cref="EMISSION_KEYWORD"/> is enabled.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Shown in its own colour whatever the light, as for signs and glowing strips.</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 1f;

    /// <summary>The glow this material adds now: its emission colour while the keyword is on, black otherwise.</summary>
    public Color ActiveEmission => _keywords.Contains(EMISSION_KEYWORD) ? EmissionColor : Color.Black;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        return _keywords.Contains(keyword);
    }

    public override string ToString() => $"Material '{_name}'";
}
