using System;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A set of layers as bits (bit n is layer n), as queries take it. Layer names live in a table of the running
/// engine: the built-in ones are always there and scenes name the rest with <see cref="SetLayerName"/>.
/// A field of this type is a setting that Instantiate copies and scene files write as its bits.
/// </summary>
[Serializable]
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LAYER_COUNT = 32;

    private static readonly ContextLocal<string[]> _names = new(CreateBuiltInNames);

    [SerializeField]
    private int _value;

    public LayerMask(int value)
    {
        _value = value;
    }

    public int Value
    {
        readonly get => _value;
        set => _value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < LAYER_COUNT && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers. An unknown name is reported and left out, so the rest of the mask still works.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                Debug.LogWarning($"LayerMask.GetMask: there is no layer named '{name}'; it is left out of the mask.");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        string[] names = _names.Value;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].Length > 0 && string.Equals(names[i], layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of the layer, or an empty string when it has none.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        return _names.Value[layer];
    }

    /// <summary>Names a layer for this engine; an empty name frees it. Built-in layers keep their names.</summary>
    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        string[] names = _names.Value;
        string builtIn = BuiltInName(layer);
        if (builtIn.Length > 0 && !string.Equals(builtIn, name, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Layer {layer} is the built-in layer '{builtIn}' and cannot be renamed.", nameof(layer));
        }

        int existing = name.Length == 0 ? -1 : NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"The name '{name}' already belongs to layer {existing}.", nameof(name));
        }

        names[layer] = name;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask left, LayerMask right) => left.Value == right.Value;

    public static bool operator !=(LayerMask left, LayerMask right) => left.Value != right.Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }

    private static string BuiltInName(int layer) => layer switch
    {
        0 => "Default",
        1 => "TransparentFX",
        2 => "Ignore Raycast",
        4 => "Water",
        5 => "UI",
        _ => "",
    };

    private static string[] CreateBuiltInNames()
    {
        var names = new string[LAYER_COUNT];
        for (int i = 0; i < LAYER_COUNT; i++)
        {
            names[i] = BuiltInName(i);
        }

        return names;
    }
}
