using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The track and what stands on it, each merged into one vertex-coloured mesh. Every prop stands on y = 0 and
/// faces the runner, who looks along +Z: the side that comes at the player is −Z.
/// </summary>
public static class RunProps
{
    /// <summary>Height of the barrier bar's underside: a sliding runner passes below it, a standing one does not.</summary>
    public const float BARRIER_CLEARANCE = 1.3f;

    public const float BARRIER_BAR_HEIGHT = 0.6f;

    public const float BLOCK_HEIGHT = 1f;

    public const float TRAIN_LENGTH = 12f;

    public const float TRAIN_HEIGHT = 3.1f;

    public const float TRAIN_WIDTH = 2.1f;

    public const float COIN_DIAMETER = 0.7f;

    /// <summary>The coin object's turn: its face toward the runner and its forward axis, about which it spins, up.</summary>
    public static readonly Vector3 CoinTilt = new(-90f, 0f, 0f);

    private const float SLEEPER_GAP = 1f;
    private const float RAIL_GAUGE = 1.2f;

    private static readonly Color _gravel = Color.FromHex("#6E665C");
    private static readonly Color _ballast = Color.FromHex("#8A8176");
    private static readonly Color _sleeper = Color.FromHex("#5A4636");
    private static readonly Color _rail = Color.FromHex("#D4D6DD");
    private static readonly Color _kerb = Color.FromHex("#B9B2A6");
    private static readonly Color _gold = Color.FromHex("#FFC933");
    private static readonly Color _goldRim = Color.FromHex("#E09A1B");
    private static readonly Color _glass = Color.FromHex("#A7D8F0");
    private static readonly Color _lamp = Color.FromHex("#FFF7B0");
    private static readonly Color _iron = Color.FromHex("#2E2E33");
    private static readonly Color _hazard = Color.FromHex("#E8B53A");

    /// <summary>Three lanes of rails on sleepers over a gravel bed, <paramref name="length"/> long and centred on the origin.</summary>
    public static Mesh Track(float length, float laneWidth)
    {
        var builder = new MeshBuilder();
        float bedWidth = (laneWidth * 3f) + 1.2f;
        builder.Box(new Vector3(bedWidth, 0.4f, length), new Vector3(0f, -0.2f, 0f), _gravel);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(0.5f, 0.35f, length), new Vector3(side * ((bedWidth * 0.5f) + 0.1f), -0.02f, 0f), _kerb);
        }

        int sleepers = (int)(length / SLEEPER_GAP);
        for (int lane = -1; lane <= 1; lane++)
        {
            float x = lane * laneWidth;
            builder.Box(new Vector3(laneWidth * 0.85f, 0.05f, length), new Vector3(x, 0.005f, 0f), _ballast);
            for (int side = -1; side <= 1; side += 2)
            {
                builder.Box(new Vector3(0.1f, 0.14f, length), new Vector3(x + (side * RAIL_GAUGE * 0.5f), 0.13f, 0f), _rail);
            }

            for (int s = 0; s < sleepers; s++)
            {
                float z = (-length * 0.5f) + ((s + 0.5f) * SLEEPER_GAP);
                builder.Box(new Vector3(RAIL_GAUGE + 0.5f, 0.07f, 0.28f), new Vector3(x, 0.05f, z), _sleeper);
            }
        }

        return builder.ToMesh("track");
    }

    /// <summary>A commuter carriage in <paramref name="livery"/>: body, roof, windows, headlights and bogies.</summary>
    public static Mesh Train(Color livery)
    {
        var builder = new MeshBuilder();
        float half = TRAIN_LENGTH * 0.5f;
        float w = TRAIN_WIDTH;
        builder.Box(new Vector3(w * 0.9f, 0.5f, TRAIN_LENGTH - 0.6f), new Vector3(0f, 0.45f, 0f), _iron);
        builder.Box(new Vector3(w, 2.3f, TRAIN_LENGTH), new Vector3(0f, 1.85f, 0f), livery);
        builder.Box(new Vector3(w * 0.92f, 0.3f, TRAIN_LENGTH - 0.2f), new Vector3(0f, 3.1f - 0.15f, 0f), Color.FromHex("#C9CCD3"));
        builder.Box(new Vector3(w + 0.02f, 0.18f, TRAIN_LENGTH + 0.02f), new Vector3(0f, 1.15f, 0f), Color.FromHex("#F4F1E8"));
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 5; i++)
            {
                builder.Box(new Vector3(0.04f, 0.75f, 1.4f), new Vector3(side * ((w * 0.5f) + 0.01f), 2.1f, -half + 1.6f + (i * 2.2f)), _glass);
            }

            for (int bogie = -1; bogie <= 1; bogie += 2)
            {
                for (int axle = -1; axle <= 1; axle += 2)
                {
                    float z = (bogie * (half - 2f)) + (axle * 0.8f);
                    builder.Wheel(0.7f, 0.15f, new Vector3(side * RAIL_GAUGE * 0.5f, 0.35f, z), _iron);
                }
            }
        }

        float front = -half - 0.01f;
        builder.Box(new Vector3(w * 0.75f, 0.9f, 0.04f), new Vector3(0f, 2.15f, front), _glass);
        builder.Box(new Vector3(w * 0.8f, 0.35f, 0.05f), new Vector3(0f, 1.15f, front - 0.01f), _iron);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Disc(0.32f, 0.06f, new Vector3(side * 0.65f, 1.15f, front - 0.04f), _lamp);
        }

        return builder.ToMesh("train");
    }

    /// <summary>A striped bar on two posts, low enough that only a slide gets under it.</summary>
    public static Mesh Barrier(float width)
    {
        var builder = new MeshBuilder();
        float top = BARRIER_CLEARANCE + BARRIER_BAR_HEIGHT;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * ((width * 0.5f) - 0.1f);
            builder.Post(0.16f, top + 0.2f, new Vector3(x, (top + 0.2f) * 0.5f, 0f), Color.FromHex("#9AA0AA"));
            builder.Box(new Vector3(0.45f, 0.12f, 0.45f), new Vector3(x, 0.06f, 0f), _iron);
        }

        const int STRIPES = 6;
        float stripe = width / STRIPES;
        for (int i = 0; i < STRIPES; i++)
        {
            Color color = i % 2 == 0 ? Color.FromHex("#E4372E") : Color.FromHex("#F4F1E8");
            float x = (-width * 0.5f) + ((i + 0.5f) * stripe);
            builder.Box(new Vector3(stripe, BARRIER_BAR_HEIGHT, 0.18f), new Vector3(x, BARRIER_CLEARANCE + (BARRIER_BAR_HEIGHT * 0.5f), 0f), color);
        }

        return builder.ToMesh("barrier");
    }

    /// <summary>A low concrete block with hazard chevrons on the face the runner meets; jumped over, not slid under.</summary>
    public static Mesh Block(float width)
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(width, BLOCK_HEIGHT, 1f), new Vector3(0f, BLOCK_HEIGHT * 0.5f, 0f), Color.FromHex("#A9A39A"));
        builder.Box(new Vector3(width + 0.05f, 0.12f, 1.05f), new Vector3(0f, BLOCK_HEIGHT - 0.06f, 0f), _kerb);
        const int CHEVRONS = 5;
        float step = width / CHEVRONS;
        for (int i = 0; i < CHEVRONS; i++)
        {
            float x = (-width * 0.5f) + ((i + 0.5f) * step);
            builder.Box(new Vector3(step * 0.5f, BLOCK_HEIGHT * 0.55f, 0.04f), new Vector3(x, BLOCK_HEIGHT * 0.45f, -0.52f), 30f, i % 2 == 0 ? _hazard : _iron);
        }

        return builder.ToMesh("block");
    }

    /// <summary>
    /// A gold disc with a darker rim so it reads at a distance. It is built lying flat, its face up: the coin object
    /// stands it up with <see cref="CoinTilt"/>, which leaves its spin axis (its own forward) pointing up.
    /// </summary>
    public static Mesh Coin()
    {
        var builder = new MeshBuilder();
        builder.Post(COIN_DIAMETER, 0.08f, Vector3.Zero, _goldRim);
        builder.Post(COIN_DIAMETER * 0.72f, 0.11f, Vector3.Zero, _gold);
        builder.Box(new Vector3(0.08f, 0.13f, COIN_DIAMETER * 0.4f), Vector3.Zero, _goldRim);
        return builder.ToMesh("coin");
    }

    /// <summary>Jump shoes: a trainer with a spring under the heel and a little wing.</summary>
    public static Mesh Shoes()
    {
        var builder = new MeshBuilder();
        Color upper = Color.FromHex("#3DDC84");
        builder.Box(new Vector3(0.42f, 0.1f, 0.8f), new Vector3(0f, -0.2f, 0f), Color.FromHex("#F4F1E8"));
        builder.Box(new Vector3(0.38f, 0.22f, 0.74f), new Vector3(0f, -0.04f, 0.02f), upper);
        builder.Box(new Vector3(0.36f, 0.3f, 0.32f), new Vector3(0f, 0.2f, 0.2f), upper);
        builder.Box(new Vector3(0.3f, 0.04f, 0.3f), new Vector3(0f, 0.08f, -0.2f), Color.FromHex("#F4F1E8"));
        builder.Post(0.16f, 0.22f, new Vector3(0f, -0.36f, 0.24f), _rail);
        builder.Box(new Vector3(0.06f, 0.22f, 0.4f), new Vector3(0.22f, 0.2f, 0.3f), -20f, Color.FromHex("#FFFFFF"));
        return builder.ToMesh("shoes");
    }

    /// <summary>A horseshoe magnet: red arms with silver tips, opening toward the runner.</summary>
    public static Mesh Magnet()
    {
        var builder = new MeshBuilder();
        Color red = Color.FromHex("#E4372E");
        builder.Box(new Vector3(0.8f, 0.22f, 0.22f), new Vector3(0f, -0.3f, 0f), red);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(0.22f, 0.55f, 0.22f), new Vector3(side * 0.29f, 0.05f, 0f), red);
            builder.Box(new Vector3(0.23f, 0.18f, 0.23f), new Vector3(side * 0.29f, 0.4f, 0f), _rail);
        }

        return builder.ToMesh("magnet");
    }
}
