using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The signs the colour-safe option hangs on hazards and power-ups, so that they are told apart by shape and
/// outline and not by colour alone. Each is a white symbol on a black plate with a white rim, so it reads on any
/// backdrop and in grey. Hazards have square plates and power-ups round ones; the symbols hint at what to do:
/// a cross for a train, a bar with an arrow under it for the barrier slid under, an arrow over a bar for the block
/// jumped over, a peak for spikes, a ring for goo, an exclamation mark for the rooster and a plus for a power-up.
/// Each faces the runner (−Z), one unit across, centred on its origin.
/// </summary>
public static class SafeMarks
{
    private const float PLATE = 0.9f;
    private const float RIM = 1.04f;
    private const float STROKE = 0.14f;

    private static readonly Color _symbol = Color.FromHex("#FFFFFF");
    private static readonly Color _plate = Color.FromHex("#000000");

    public static Mesh Train()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(0.78f, STROKE), Vector2.Zero, 45f);
        Stroke(builder, new Vector2(0.78f, STROKE), Vector2.Zero, -45f);
        return builder.ToMesh("safe-mark-train");
    }

    public static Mesh Barrier()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(0.66f, STROKE), new Vector2(0f, 0.24f), 0f);
        Chevron(builder, new Vector2(0f, -0.12f), pointsUp: false);
        return builder.ToMesh("safe-mark-barrier");
    }

    public static Mesh Block()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(0.66f, STROKE), new Vector2(0f, -0.24f), 0f);
        Chevron(builder, new Vector2(0f, 0.12f), pointsUp: true);
        return builder.ToMesh("safe-mark-block");
    }

    public static Mesh SpikePit()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(0.66f, STROKE), new Vector2(0f, -0.22f), 0f);
        Stroke(builder, new Vector2(0.44f, STROKE), new Vector2(0f, -0.06f), 0f);
        Stroke(builder, new Vector2(0.22f, STROKE), new Vector2(0f, 0.10f), 0f);
        Stroke(builder, new Vector2(0.08f, 0.14f), new Vector2(0f, 0.24f), 0f);
        return builder.ToMesh("safe-mark-spikes");
    }

    public static Mesh StickyTrap()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(0.56f, STROKE), new Vector2(0f, 0.21f), 0f);
        Stroke(builder, new Vector2(0.56f, STROKE), new Vector2(0f, -0.21f), 0f);
        Stroke(builder, new Vector2(STROKE, 0.56f), new Vector2(0.21f, 0f), 0f);
        Stroke(builder, new Vector2(STROKE, 0.56f), new Vector2(-0.21f, 0f), 0f);
        return builder.ToMesh("safe-mark-goo");
    }

    public static Mesh Rooster()
    {
        MeshBuilder builder = SquarePlate();
        Stroke(builder, new Vector2(STROKE + 0.02f, 0.44f), new Vector2(0f, 0.1f), 0f);
        Stroke(builder, new Vector2(STROKE + 0.02f, STROKE + 0.02f), new Vector2(0f, -0.27f), 0f);
        return builder.ToMesh("safe-mark-rooster");
    }

    public static Mesh PowerUp()
    {
        var builder = new MeshBuilder();
        builder.Disc(RIM, 0.04f, new Vector3(0f, 0f, 0.03f), _symbol);
        builder.Disc(PLATE, 0.04f, Vector3.Zero, _plate);
        Stroke(builder, new Vector2(0.56f, STROKE), Vector2.Zero, 0f);
        Stroke(builder, new Vector2(STROKE, 0.56f), Vector2.Zero, 0f);
        return builder.ToMesh("safe-mark-power-up");
    }

    private static MeshBuilder SquarePlate()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(RIM, RIM, 0.04f), new Vector3(0f, 0f, 0.03f), _symbol);
        builder.Box(new Vector3(PLATE, PLATE, 0.04f), Vector3.Zero, _plate);
        return builder;
    }

    /// <summary>A white bar on the plate's face, turned about the facing axis by <paramref name="rollDegrees"/>.</summary>
    private static void Stroke(MeshBuilder builder, Vector2 size, Vector2 at, float rollDegrees)
    {
        builder.Box(new Vector3(size.X, size.Y, 0.03f), new Vector3(at.X, at.Y, -0.03f), new Vector3(0f, 0f, rollDegrees), _symbol);
    }

    private static void Chevron(MeshBuilder builder, Vector2 tip, bool pointsUp)
    {
        float rise = pointsUp ? -0.1f : 0.1f;
        float roll = pointsUp ? 40f : -40f;
        Stroke(builder, new Vector2(0.34f, STROKE), new Vector2(-0.12f, tip.Y + rise), roll);
        Stroke(builder, new Vector2(0.34f, STROKE), new Vector2(0.12f, tip.Y + rise), -roll);
    }
}
