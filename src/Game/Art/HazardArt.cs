using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The hazards that are not plain walls: the spike pit, the sticky puddle and the rooster. Each stands on y = 0,
/// fills one lane and faces the runner (−Z). The rooster comes in parts, its wings apart from its body, so its
/// strike can swing them.
/// </summary>
public static class HazardArt
{
    /// <summary>Length of a spike pit along the track: short enough to jump from well before it.</summary>
    public const float PIT_LENGTH = 2.6f;

    public const float PIT_WIDTH = 2.1f;

    public const float PUDDLE_LENGTH = 2.8f;

    public const float PUDDLE_WIDTH = 2f;

    /// <summary>Top of the rooster's comb; lower than a jump, so it can be hopped over.</summary>
    public const float ROOSTER_HEIGHT = 1.35f;

    /// <summary>Where the wings join the body, each side of the centre.</summary>
    public static readonly Vector3 WingJoint = new(0.36f, 0.72f, 0.05f);

    private static readonly Color _pitDark = Color.FromHex("#15161B");
    private static readonly Color _pitWall = Color.FromHex("#2B2C33");
    private static readonly Color _steel = Color.FromHex("#C9CED8");
    private static readonly Color _steelDark = Color.FromHex("#7D838F");
    private static readonly Color _warning = Color.FromHex("#E8B53A");
    private static readonly Color _gooGreen = Color.FromHex("#5BE05B");
    private static readonly Color _gooDeep = Color.FromHex("#2E9E48");
    private static readonly Color _gooPurple = Color.FromHex("#A35BE0");
    private static readonly Color _gloss = Color.FromHex("#E9FFE9");
    private static readonly Color _feather = Color.FromHex("#F7F1E3");
    private static readonly Color _featherShade = Color.FromHex("#D9CDB4");
    private static readonly Color _comb = Color.FromHex("#E4272E");
    private static readonly Color _beak = Color.FromHex("#F2A12E");
    private static readonly Color _tailGreen = Color.FromHex("#1F6E5A");
    private static readonly Color _tailRed = Color.FromHex("#B5342C");
    private static readonly Color _eye = Color.FromHex("#101010");

    /// <summary>A black hole in the lane ringed in hazard yellow, its floor bristling with steel points.</summary>
    public static Mesh SpikePit()
    {
        var builder = new MeshBuilder();
        float halfW = PIT_WIDTH * 0.5f;
        float halfL = PIT_LENGTH * 0.5f;
        builder.Box(new Vector3(PIT_WIDTH, 0.04f, PIT_LENGTH), new Vector3(0f, 0.03f, 0f), _pitDark);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(0.14f, 0.12f, PIT_LENGTH + 0.28f), new Vector3(side * (halfW + 0.07f), 0.06f, 0f), _warning);
            builder.Box(new Vector3(PIT_WIDTH, 0.12f, 0.14f), new Vector3(0f, 0.06f, side * (halfL + 0.07f)), _warning);
            builder.Box(new Vector3(PIT_WIDTH - 0.1f, 0.1f, 0.06f), new Vector3(0f, 0.06f, side * (halfL - 0.04f)), _pitWall);
        }

        const int ROWS = 4;
        const int COLUMNS = 5;
        for (int row = 0; row < ROWS; row++)
        {
            for (int column = 0; column < COLUMNS; column++)
            {
                float x = -halfW + ((column + 0.5f) * PIT_WIDTH / COLUMNS);
                float z = -halfL + ((row + 0.5f) * PIT_LENGTH / ROWS);
                float height = 0.45f + (MeshKit.Hash(row, column) * 0.25f);
                Color color = (row + column) % 2 == 0 ? _steel : _steelDark;
                builder.Spike(0.22f, height, new Vector3(x, 0.05f, z), new Vector3((MeshKit.Hash(column, row) - 0.5f) * 0.08f, 0f, 0f), color);
            }
        }

        return builder.ToMesh("spike-pit");
    }

    /// <summary>A glossy green puddle with purple blobs, low enough to read as something to step round, not a wall.</summary>
    public static Mesh StickyPuddle()
    {
        var builder = new MeshBuilder();
        builder.Ball(new Vector3(PUDDLE_WIDTH, 0.12f, PUDDLE_LENGTH), new Vector3(0f, 0.02f, 0f), _gooDeep);
        builder.Ball(new Vector3(PUDDLE_WIDTH * 0.85f, 0.16f, PUDDLE_LENGTH * 0.8f), new Vector3(0.05f, 0.04f, -0.05f), _gooGreen);
        builder.Ball(new Vector3(0.8f, 0.22f, 0.7f), new Vector3(-0.45f, 0.06f, 0.55f), _gooPurple);
        builder.Ball(new Vector3(0.55f, 0.2f, 0.5f), new Vector3(0.55f, 0.06f, -0.7f), _gooPurple);
        builder.Ball(new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0.2f, 0.1f, 0.35f), _gooGreen);
        builder.Ball(new Vector3(0.22f, 0.26f, 0.22f), new Vector3(-0.6f, 0.1f, -0.3f), _gooPurple);
        builder.Ball(new Vector3(0.5f, 0.04f, 0.22f), new Vector3(0.3f, 0.13f, -0.15f), new Vector3(0f, 30f, 0f), _gloss);
        builder.Ball(new Vector3(0.25f, 0.04f, 0.12f), new Vector3(-0.35f, 0.14f, 0.5f), new Vector3(0f, -20f, 0f), _gloss);
        return builder.ToMesh("sticky-puddle");
    }

    /// <summary>The rooster without its wings: body, tail, head with comb, wattle and beak, and legs. It faces −Z.</summary>
    public static Mesh RoosterBody()
    {
        var builder = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.16f;
            builder.Post(0.08f, 0.42f, new Vector3(x, 0.21f, 0.02f), _beak);
            builder.Box(new Vector3(0.1f, 0.04f, 0.3f), new Vector3(x, 0.02f, -0.06f), _beak);
        }

        builder.Ball(new Vector3(0.72f, 0.62f, 0.9f), new Vector3(0f, 0.72f, 0.05f), new Vector3(-12f, 0f, 0f), _feather);
        builder.Ball(new Vector3(0.6f, 0.4f, 0.6f), new Vector3(0f, 0.56f, 0.1f), _featherShade);
        builder.Ball(new Vector3(0.38f, 0.5f, 0.38f), new Vector3(0f, 1.02f, -0.3f), _feather);

        // The tail fans up and back in dark green and red feathers.
        for (int i = 0; i < 4; i++)
        {
            float tilt = -25f + (i * 18f);
            Color color = i % 2 == 0 ? _tailGreen : _tailRed;
            builder.Box(new Vector3(0.1f + (i * 0.02f), 0.55f, 0.16f), new Vector3((i - 1.5f) * 0.07f, 1.0f, 0.48f), new Vector3(tilt, 0f, (i - 1.5f) * 12f), color);
        }

        builder.Ball(new Vector3(0.3f, 0.32f, 0.3f), new Vector3(0f, 1.18f, -0.36f), _feather);
        for (int i = 0; i < 3; i++)
        {
            builder.Ball(new Vector3(0.09f, 0.16f, 0.12f), new Vector3(0f, 1.33f, -0.44f + (i * 0.09f)), _comb);
        }

        builder.Box(new Vector3(0.1f, 0.08f, 0.18f), new Vector3(0f, 1.16f, -0.56f), new Vector3(12f, 0f, 0f), _beak);
        builder.Ball(new Vector3(0.08f, 0.14f, 0.08f), new Vector3(0f, 1.04f, -0.5f), _comb);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Ball(new Vector3(0.05f, 0.05f, 0.05f), new Vector3(side * 0.13f, 1.22f, -0.44f), _eye);
        }

        return builder.ToMesh("rooster-body");
    }

    /// <summary>One wing hanging back from its joint at the origin, feathers splayed; the right side mirrors it.</summary>
    public static Mesh RoosterWing()
    {
        var builder = new MeshBuilder();
        builder.Ball(new Vector3(0.12f, 0.4f, 0.55f), new Vector3(0.02f, -0.08f, 0.08f), _featherShade);
        for (int i = 0; i < 3; i++)
        {
            builder.Box(new Vector3(0.05f, 0.1f, 0.34f), new Vector3(0.04f, -0.22f - (i * 0.06f), 0.22f + (i * 0.05f)), new Vector3(-10f * i, 0f, 0f), _feather);
        }

        return builder.ToMesh("rooster-wing");
    }
}
