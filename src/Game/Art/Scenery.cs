/*
 * Assembles static track-side geometry from boxes, balls and posts, with no state kept between
 * calls, so the four public builders can run in any order. Each starts a fresh MeshBuilder, lays
 * the ground slab, adds pieces that run the full length, then walks along Z in fixed steps to
 * place the repeated details. Inner loops run side over -1 and 1 and multiply X by it, so one set
 * of numbers serves both sides of the track. Variety comes from a running row or building index,
 * used directly or fed to MeshKit.Hash.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The four backdrops beside the track, each one merged mesh. A piece runs along +Z from its start (at or behind
/// its origin) to its end; the scenery stream lays the next piece at the distance between the one's end and the
/// other's start, so these extents are what its table of distances was measured on.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// The start and end values also drive the row loops. Rows are counted from the start, so
    /// moving a start shifts the whole pattern with it, while moving an end only adds or drops rows
    /// at the far end.
    /// </summary>
    public const float CITY_START = 0f;
    public const float CITY_END = 817.6f;
    public const float SUBWAY_START = -115.2f;
    public const float SUBWAY_END = 1047.04f;
    public const float ARENA_START = -14.08f;
    public const float ARENA_END = 1192.64f;
    public const float ROAD_START = -20.8f;
    public const float ROAD_END = 625.04f;

    /// <summary>Nothing of the backdrop comes closer to the track's centre than this, so the outer lanes stay clear.</summary>
    public const float TRACK_CLEARANCE = 6.5f;

    private const float GROUND_WIDTH = 140f;

    private static readonly Color _pavement = Color.FromHex("#9C9A94");
    private static readonly Color _grass = Color.FromHex("#7FA35A");
    private static readonly Color _roof = Color.FromHex("#5E5450");
    private static readonly Color _window = Color.FromHex("#39475E");
    private static readonly Color _litWindow = Color.FromHex("#F6D98B");

    private static readonly Color[] _facades =
    {
        Color.FromHex("#E0D2B8"), Color.FromHex("#B8C7D9"), Color.FromHex("#D98E73"),
        Color.FromHex("#C9B79C"), Color.FromHex("#9FB3A1"), Color.FromHex("#E6C27A"),
    };

    /// <summary>
    /// Road relies on there being four entries: it picks colours two apart for the facing walls,
    /// and with only two entries both walls would get the same one.
    /// </summary>
    private static readonly Color[] _pastels =
    {
        Color.FromHex("#F28DB2"), Color.FromHex("#5CC8C2"), Color.FromHex("#F6E27F"), Color.FromHex("#9B8AE6"),
    };

    /// <summary>Blocks of flats and shops with lit windows, pavements and street lamps.</summary>
    public static Mesh City()
    {
        var builder = new MeshBuilder();
        Ground(builder, CITY_START, CITY_END, _grass);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(6f, 0.2f, CITY_END - CITY_START), new Vector3(side * (TRACK_CLEARANCE + 3f), 0.1f, Mid(CITY_START, CITY_END)), _pavement);
        }

        int index = 0;
        // The margin of 9 keeps buildings inside the piece: a building is shifted by 3 and its
        // roof reaches 5.7 from its centre, 8.7 in all. The first one on the negative side
        // therefore begins at 0.3.
        for (float z = CITY_START + 9f; z < CITY_END - 9f; z += 13f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                index++;
                float height = 7f + (MeshKit.Hash(7, index) * 16f);
                float depth = 9f + (MeshKit.Hash(3, index) * 3f);
                // Half the depth is added so that the front face stays at 12.5 whatever the depth,
                // which is just where the pavement (6.5 to 12.5) ends.
                float x = side * (TRACK_CLEARANCE + 6f + (depth * 0.5f));
                // Needs a hash of at least 0 and below 1; a result of exactly 1 would index past
                // the end of the array.
                Color facade = _facades[(int)(MeshKit.Hash(5, index) * _facades.Length)];
                // The side offset staggers facing buildings by 6 units. Passing -side tells
                // Building which way the track lies.
                Building(builder, new Vector3(x, 0f, z + (side * 3f)), new Vector3(depth, height, 11f), facade, -side, index);
            }

            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (TRACK_CLEARANCE + 1f);
                builder.Post(0.14f, 4.5f, new Vector3(x, 2.25f, z), Color.FromHex("#4A4F58"));
                // The lamp head reaches inward from the post: centred at 7.1 and 0.9 wide, its
                // inner edge is at 6.65, still outside TRACK_CLEARANCE.
                builder.Box(new Vector3(0.9f, 0.15f, 0.3f), new Vector3(x - (side * 0.4f), 4.5f, z), _litWindow);
            }
        }

        return builder.ToMesh("city");
    }

    /// <summary>An underground line: tiled walls, pillars between the tracks' edges and strip lights overhead.</summary>
    public static Mesh Subway()
    {
        var builder = new MeshBuilder();
        float length = SUBWAY_END - SUBWAY_START;
        float mid = Mid(SUBWAY_START, SUBWAY_END);
        Ground(builder, SUBWAY_START, SUBWAY_END, Color.FromHex("#55565C"));
        const float WALL_X = 8.5f;
        const float CEILING = 8f;
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(1f, CEILING, length), new Vector3(side * WALL_X, CEILING * 0.5f, mid), Color.FromHex("#D9DEE3"));
            // Slightly thicker than the wall, so the band stands out 0.01 on each face instead of
            // sharing a plane with it, which would flicker.
            builder.Box(new Vector3(1.02f, 1.2f, length), new Vector3(side * WALL_X, 2.2f, mid), Color.FromHex("#2F7DBA"));
            builder.Box(new Vector3(2f, 0.8f, length), new Vector3(side * (WALL_X - 1.3f), 0.4f, mid), Color.FromHex("#B7B1A6"));
        }

        builder.Box(new Vector3((WALL_X * 2f) + 1f, 0.6f, length), new Vector3(0f, CEILING + 0.3f, mid), Color.FromHex("#3A3D44"));
        int index = 0;
        for (float z = SUBWAY_START + 5f; z < SUBWAY_END - 5f; z += 10f)
        {
            index++;
            for (int side = -1; side <= 1; side += 2)
            {
                builder.Box(new Vector3(0.7f, CEILING, 0.7f), new Vector3(side * TRACK_CLEARANCE, CEILING * 0.5f, z), Color.FromHex("#C2C7CE"));
                if (index % 4 == 0)
                {
                    // Every fourth row gets a panel, halfway to the next pillar. The division runs
                    // before the remainder, so rows 4, 8, 12 and 16 take colours 1, 2, 3 and 0.
                    builder.Box(new Vector3(0.06f, 1.4f, 2.6f), new Vector3(side * (WALL_X - 0.52f), 3.6f, z + 5f), _pastels[index / 4 % _pastels.Length]);
                }
            }

            builder.Box(new Vector3(3.5f, 0.08f, 0.5f), new Vector3(0f, CEILING - 0.05f, z), Color.FromHex("#FFFDE8"));
        }

        return builder.ToMesh("subway");
    }

    /// <summary>A game-show arena: pastel stairways climbing the walls, painted shapes, a ring of floodlights.</summary>
    public static Mesh Arena()
    {
        var builder = new MeshBuilder();
        float length = ARENA_END - ARENA_START;
        float mid = Mid(ARENA_START, ARENA_END);
        Ground(builder, ARENA_START, ARENA_END, Color.FromHex("#C9A58E"));
        const float WALL_X = 22f;
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(2f, 24f, length), new Vector3(side * WALL_X, 12f, mid), Color.FromHex("#6FC3C9"));
        }

        int index = 0;
        for (float z = ARENA_START + 10f; z < ARENA_END - 10f; z += 24f)
        {
            index++;
            for (int side = -1; side <= 1; side += 2)
            {
                // A flight of stairs climbing toward the wall, every step its own colour.
                for (int step = 0; step < 8; step++)
                {
                    // Each step is a solid column from y = 0, hence the centre at half its height.
                    // Heights run from 1.4 to 11.2, and the 1.6 spacing equals the width, so steps
                    // meet without gaps.
                    float h = (step + 1) * 1.4f;
                    float x = side * (TRACK_CLEARANCE + 2f + (step * 1.6f));
                    builder.Box(new Vector3(1.6f, h, 6f), new Vector3(x, h * 0.5f, z), _pastels[(step + index) % _pastels.Length]);
                }

                // Centred between two flights, this square reaches z + 13.5, beyond the loop's
                // margin of 10. It fits because the last row falls at 1171.92, ending the square
                // at 1185.42 before ARENA_END; check this again if the extents or the step change.
                builder.Box(new Vector3(0.1f, 3f, 3f), new Vector3(side * (WALL_X - 1.05f), 17f, z + 12f), 0f, Color.FromHex("#F4F1E8"));
                builder.Ball(new Vector3(0.1f, 3.2f, 3.2f), new Vector3(side * (WALL_X - 1.1f), 17f, z + 6f), Color.FromHex("#F28DB2"));
                builder.Post(0.3f, 22f, new Vector3(side * (WALL_X - 2f), 11f, z), Color.FromHex("#4A4F58"));
                builder.Box(new Vector3(1.4f, 0.8f, 1.4f), new Vector3(side * (WALL_X - 2.6f), 22f, z), Color.FromHex("#FFFDE8"));
            }
        }

        return builder.ToMesh("arena");
    }

    /// <summary>A dusty road between walls painted with big shapes, a lone tree now and then.</summary>
    public static Mesh Road()
    {
        var builder = new MeshBuilder();
        float length = ROAD_END - ROAD_START;
        float mid = Mid(ROAD_START, ROAD_END);
        Ground(builder, ROAD_START, ROAD_END, Color.FromHex("#C8A878"));
        for (int side = -1; side <= 1; side += 2)
        {
            builder.Box(new Vector3(1.2f, 5f, length), new Vector3(side * 14f, 2.5f, mid), Color.FromHex("#F28DB2"));
            builder.Box(new Vector3(1.3f, 0.5f, length), new Vector3(side * 14f, 5.25f, mid), Color.FromHex("#F4F1E8"));
        }

        int index = 0;
        for (float z = ROAD_START + 8f; z < ROAD_END - 8f; z += 16f)
        {
            index++;
            for (int side = -1; side <= 1; side += 2)
            {
                // The wall's inner face is at 13.4, so shapes 0.1 thick centred here lie flat
                // against it.
                float x = side * 13.35f;
                // The two sides come out two entries apart, so facing shapes never match: row 1
                // takes colour 2 on the negative side and 0 on the positive.
                Color paint = _pastels[(index + side + 2) % _pastels.Length];
                switch (index % 3)
                {
                    case 0:
                        builder.Ball(new Vector3(0.1f, 2.8f, 2.8f), new Vector3(x, 2.6f, z), paint);
                        break;
                    case 1:
                        builder.Box(new Vector3(0.1f, 2.4f, 2.4f), new Vector3(x, 2.6f, z), paint);
                        break;
                    default:
                        // Two uprights and a bar across their tops form an arch open at the
                        // bottom.
                        builder.Box(new Vector3(0.1f, 2.2f, 0.5f), new Vector3(x, 2.6f, z - 1f), paint);
                        builder.Box(new Vector3(0.1f, 0.5f, 2.2f), new Vector3(x, 3.5f, z), paint);
                        builder.Box(new Vector3(0.1f, 2.2f, 0.5f), new Vector3(x, 2.6f, z + 1f), paint);
                        break;
                }

                // The sign of side goes into the hash input, so each side has its own draw for a
                // tree. The distance below leaves side out, so two trees in one row stand equally
                // far from the track.
                if (MeshKit.Hash(11, index * side) > 0.55f)
                {
                    float tx = side * (TRACK_CLEARANCE + 3f + (MeshKit.Hash(13, index) * 3f));
                    builder.Post(0.4f, 3f, new Vector3(tx, 1.5f, z + 6f), Color.FromHex("#6B4A32"));
                    builder.Ball(new Vector3(3f, 2.6f, 3f), new Vector3(tx, 3.8f, z + 6f), Color.FromHex("#5E8C3A"));
                }
            }
        }

        return builder.ToMesh("road");
    }

    private static void Ground(MeshBuilder builder, float start, float end, Color color)
    {
        // The top face ends up at -0.35, below the y = 0 level on which the other pieces are
        // based.
        builder.Box(new Vector3(GROUND_WIDTH, 0.2f, end - start), new Vector3(0f, -0.45f, Mid(start, end)), color);
    }

    /// <summary>A block with a roof slab and rows of windows on the face toward the track.</summary>
    private static void Building(MeshBuilder builder, Vector3 foot, Vector3 size, Color facade, int faceSide, int seed)
    {
        builder.Box(size, foot + new Vector3(0f, size.Y * 0.5f, 0f), facade);
        builder.Box(new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), foot + new Vector3(0f, size.Y + 0.25f, 0f), _roof);
        builder.Box(new Vector3(0.1f, 2.6f, size.Z * 0.9f), foot + new Vector3(faceSide * ((size.X * 0.5f) + 0.05f), 1.3f, 0f), Color.FromHex("#4F5B66"));
        // Half a window's thickness in front of the wall, so the panes sit on the facade. With
        // foot.X 17.5, depth 10 and faceSide -1 this gives 12.47.
        float faceX = foot.X + (faceSide * ((size.X * 0.5f) + 0.03f));
        int floor = 0;
        // Starting at 4 clears the 2.6 high shop front, and the limit keeps window tops at least
        // 0.75 below the roof. A height of 7 gives one floor, a height of 12 gives three (4, 7 and
        // 10).
        for (float y = 4f; y < size.Y - 1.5f; y += 3f)
        {
            floor++;
            for (int column = -1; column <= 1; column++)
            {
                // Three numbers per floor give each window of a building its own hash input: 2, 3,
                // 4 on the first floor, then 5, 6, 7.
                bool lit = MeshKit.Hash(seed, (floor * 3) + column) > 0.6f;
                builder.Box(new Vector3(0.06f, 1.5f, 2f), new Vector3(faceX, y, foot.Z + (column * 3.3f)), lit ? _litWindow : _window);
            }
        }
    }

    /// <summary>
    /// Boxes are placed by their centre, and the pieces are not centred on their origin; the
    /// subway's middle, for example, is at 465.92.
    /// </summary>
    private static float Mid(float start, float end) => (start + end) * 0.5f;
}
