using System;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The ghost power-up and the glowing marks the runner wears while a power-up lasts. The marks are small and
/// bright so they read over the runner's back from the chase camera.
/// </summary>
public static class PickupArt
{
    private static readonly Color _ghostWhite = Color.FromHex("#F2FBFF");
    private static readonly Color _ghostCyan = Color.FromHex("#9BEFFF");
    private static readonly Color _ghostEye = Color.FromHex("#1B3A5C");
    private static readonly Color _magnetRed = Color.FromHex("#E4372E");
    private static readonly Color _silver = Color.FromHex("#D4D6DD");
    private static readonly Color _spring = Color.FromHex("#3DDC84");

    /// <summary>A little sheet ghost: a domed head, a body that flares to a wavy hem, two eyes and a mouth facing −Z.</summary>
    public static Mesh Ghost()
    {
        var builder = new MeshBuilder();
        builder.Ball(new Vector3(0.62f, 0.62f, 0.58f), new Vector3(0f, 0.2f, 0f), _ghostWhite);
        builder.Post(0.62f, 0.36f, new Vector3(0f, -0.05f, 0f), _ghostWhite);
        for (int i = 0; i < 6; i++)
        {
            float angle = i * MathF.PI / 3f;
            var hem = new Vector3(MathF.Cos(angle) * 0.25f, -0.25f, MathF.Sin(angle) * 0.25f);
            builder.Ball(new Vector3(0.2f, 0.22f, 0.2f), hem, i % 2 == 0 ? _ghostCyan : _ghostWhite);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            builder.Ball(new Vector3(0.1f, 0.14f, 0.06f), new Vector3(side * 0.12f, 0.26f, -0.27f), _ghostEye);
            builder.Ball(new Vector3(0.12f, 0.3f, 0.08f), new Vector3(side * 0.33f, 0.02f, 0f), new Vector3(0f, 0f, side * 40f), _ghostCyan);
        }

        builder.Ball(new Vector3(0.12f, 0.08f, 0.05f), new Vector3(0f, 0.1f, -0.29f), _ghostEye);
        return builder.ToMesh("ghost");
    }

    /// <summary>See-through and glowing cyan, for the ghost pickup and the ghost mark alike.</summary>
    public static Material GhostMaterial()
    {
        var material = new Material("ghost")
        {
            Color = new Color(1f, 1f, 1f, 0.72f),
            EmissionColor = Color.FromHex("#5FD8FF"),
        };
        material.EnableKeyword(Material.EMISSION_KEYWORD);
        return material;
    }

    /// <summary>The marks glow on their own so they stay bright in the runner's shadow.</summary>
    public static Material MarkMaterial()
    {
        var material = new Material("power-up-mark") { EmissionColor = new Color(0.45f, 0.45f, 0.45f) };
        material.EnableKeyword(Material.EMISSION_KEYWORD);
        return material;
    }

    /// <summary>A small horseshoe magnet floating over the head, tips down.</summary>
    public static Mesh MagnetMark()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.4f, 0.1f, 0.1f), new Vector3(0f, 0.15f, 0f), _magnetRed);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(0.1f, 0.24f, 0.1f), new Vector3(side * 0.15f, 0.02f, 0f), _magnetRed);
            builder.Box(new Vector3(0.11f, 0.08f, 0.11f), new Vector3(side * 0.15f, -0.12f, 0f), _silver);
        }

        return builder.ToMesh("magnet-mark");
    }

    /// <summary>A ring of springs round the waist: the runner bounces higher.</summary>
    public static Mesh ShoesMark()
    {
        var builder = new MeshBuilder();
        const int COILS = 10;
        for (int i = 0; i < COILS; i++)
        {
            float angle = i * 2f * MathF.PI / COILS;
            var at = new Vector3(MathF.Cos(angle) * 0.5f, 0f, MathF.Sin(angle) * 0.42f);
            builder.Ball(new Vector3(0.12f, 0.12f, 0.12f), at, i % 2 == 0 ? _spring : Color.FromHex("#FFFFFF"));
        }

        return builder.ToMesh("shoes-mark");
    }

    /// <summary>A flat halo of soft cyan round the runner while the ghost lasts.</summary>
    public static Mesh GhostMark()
    {
        var builder = new MeshBuilder();
        const int BEADS = 14;
        for (int i = 0; i < BEADS; i++)
        {
            float angle = i * 2f * MathF.PI / BEADS;
            var at = new Vector3(MathF.Cos(angle) * 0.62f, 0f, MathF.Sin(angle) * 0.55f);
            builder.Ball(new Vector3(0.16f, 0.08f, 0.16f), at, i % 2 == 0 ? _ghostCyan : _ghostWhite);
        }

        return builder.ToMesh("ghost-mark");
    }
}
