using System;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Engine.Mathematics;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The game's interface pictures, painted in code so the build needs no image files: shapes are drawn from signed
/// distances, one pixel of soft edge each, and layered like paint. Everything meant to be tinted is white.
/// </summary>
public static class Sprites
{
    /// <summary>The purple FLR token, as rich texts name it.</summary>
    public const string COIN = "coin2";

    /// <summary>The yellow points coin, as rich texts name it.</summary>
    public const string POINTS_COIN = "gold2_no_logo";

    public const string HEART = "heart";

    public const string TICKET = "ticket";

    /// <summary>A white rounded panel for sliced images.</summary>
    public const string PANEL = "panel";

    /// <summary>A white rounded button face, a shade darker along its bottom edge, for sliced images.</summary>
    public const string BUTTON = "button";

    /// <summary>A white disc that fades out towards its edge.</summary>
    public const string CIRCLE = "circle";

    /// <summary>A white ring arc fading towards its tail, to turn while something loads.</summary>
    public const string SPINNER = "spinner";

    /// <summary>The magnet power-up's icon on the run's interface.</summary>
    public const string MAGNET_ICON = "icon_magnet";

    /// <summary>The jump shoes' icon: a shoe with a wing at its heel.</summary>
    public const string SHOES_ICON = "icon_shoes";

    public const string GHOST_ICON = "icon_ghost";

    /// <summary>A white medal with a star, tinted gold, silver or bronze for the ranking's first three places.</summary>
    public const string MEDAL = "medal";

    private static readonly (string Name, Func<Sprite> Paint)[] _pictures =
    {
        (COIN, TokenCoin), (POINTS_COIN, PointsCoin), (HEART, Heart), (TICKET, Ticket), (PANEL, Panel), (BUTTON, Button),
        (CIRCLE, SoftCircle), (SPINNER, Spinner), (MAGNET_ICON, MagnetIcon), (SHOES_ICON, ShoesIcon), (GHOST_ICON, GhostIcon), (MEDAL, Medal),
    };

    private const int COIN_SIZE = 128;
    private const int SLICE_SIZE = 64;

    private static Task<Sprite?[]>? _paintedInBackground;

    /// <summary>Registers the pictures with the engine running on this thread; see <see cref="RegisterAll(SpriteRegistry)"/>.</summary>
    public static void RegisterAll() => RegisterAll(SpriteRegistry.Current);

    /// <summary>
    /// Starts painting every picture on the thread pool, so that the start-up's first <see cref="RegisterAll()"/>
    /// finds them painted (or waits only for the rest) instead of painting them while the first scene is built. The
    /// pictures are pure functions of nothing, so who paints them changes nothing: the next registration takes them,
    /// whichever engine it is for, and a failure is thrown again to it. While one painting waits to be taken, another
    /// is not started.
    /// </summary>
    public static void PaintInBackground()
    {
        if (Volatile.Read(ref _paintedInBackground) is null)
        {
            Interlocked.CompareExchange(ref _paintedInBackground, Task.Run(() => PaintMissing(null)), null);
        }
    }

    /// <summary>
    /// Registers every picture not registered yet, so calling it again, from any scene, changes nothing. The pictures
    /// are painted side by side on the thread pool (each is a pure function of nothing) and registered in their order.
    /// </summary>
    public static void RegisterAll(SpriteRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        (string Name, Func<Sprite> Paint)[] pictures = _pictures;
        Sprite?[] painted = Interlocked.Exchange(ref _paintedInBackground, null) is Task<Sprite?[]> background
            ? background.GetAwaiter().GetResult()
            : PaintMissing(registry);
        for (int i = 0; i < pictures.Length; i++)
        {
            if (painted[i] is Sprite sprite && !registry.Contains(pictures[i].Name))
            {
                registry.Register(sprite);
            }
        }
    }

    /// <summary>The pictures in their order, each painted unless <paramref name="registry"/> already holds it.</summary>
    private static Sprite?[] PaintMissing(SpriteRegistry? registry)
    {
        (string Name, Func<Sprite> Paint)[] pictures = _pictures;
        var painted = new Sprite?[pictures.Length];

        // Every scene registers the pictures, and after the first there is nothing left to paint: handing the
        // thread pool nothing would still cost the frame that builds the scene a few milliseconds.
        if (registry is not null && Array.TrueForAll(pictures, picture => registry.Contains(picture.Name)))
        {
            return painted;
        }

        Parallel.For(0, pictures.Length, i =>
        {
            if (registry is null || !registry.Contains(pictures[i].Name))
            {
                painted[i] = pictures[i].Paint();
            }
        });

        return painted;
    }

    private static Sprite TokenCoin()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        PaintCoin(picture, Color.FromHex("#6B2FB3"), Color.FromHex("#3B1468"), Color.FromHex("#C28BF2"), Color.FromHex("#7A3CC8"), Color.FromHex("#2A0B4A"));
        Vector2 center = picture.Center;

        // The token's flare: a four-pointed spark with curved sides, lit from the top left.
        picture.Shape(p => Sparkle(p - center, 27f), p => Mix(Color.FromHex("#FFFFFF"), Color.FromHex("#E2C8FF"), (p.Y - center.Y + 27f) / 54f));
        picture.Shape(p => Disc(p, center, 5f), _ => Color.FromHex("#FFFFFF"));
        PaintShine(picture);
        return picture.ToSprite(COIN, Color.FromHex("#2A0B4A"));
    }

    private static Sprite PointsCoin()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        PaintCoin(picture, Color.FromHex("#F0B323"), Color.FromHex("#B97A08"), Color.FromHex("#FFE37A"), Color.FromHex("#F4B52C"), Color.FromHex("#7A4A00"));
        Vector2 center = picture.Center;
        picture.Shape(p => Ring(p, center, 30f, 3f), p => Mix(Color.FromHex("#FFF1B0"), Color.FromHex("#D99414"), (p.Y - center.Y + 30f) / 60f));
        PaintShine(picture);
        return picture.ToSprite(POINTS_COIN, Color.FromHex("#7A4A00"));
    }

    /// <summary>A rim lit from above, a face in a vertical gradient, an engraved groove and a thin dark outline.</summary>
    private static void PaintCoin(Picture picture, Color rimTop, Color rimBottom, Color faceTop, Color faceBottom, Color outline)
    {
        Vector2 center = picture.Center;
        const float RIM = 60f;
        const float FACE = 49f;
        picture.Shape(p => Disc(p, center, RIM), p => Mix(rimTop, rimBottom, (p.Y - center.Y + RIM) / (2f * RIM)));
        picture.Shape(p => Disc(p, center, FACE + 2f), _ => rimBottom.WithAlpha(0.6f));
        picture.Shape(p => Disc(p, center, FACE), p => Mix(faceTop, faceBottom, (p.Y - center.Y + FACE) / (2f * FACE)));
        picture.Shape(p => Ring(p, center, FACE - 6f, 2f), _ => rimBottom.WithAlpha(0.55f));
        picture.Shape(p => Ring(p, center, RIM - 0.75f, 1.5f), _ => outline);
    }

    /// <summary>A soft glint on the upper left of a coin and a bright line along the top of its rim.</summary>
    private static void PaintShine(Picture picture)
    {
        Vector2 center = picture.Center;
        Vector2 glint = center + new Vector2(-17f, -20f);
        picture.Shape(p => Ellipse(p, glint, new Vector2(17f, 9f), -0.6f), _ => Color.White.WithAlpha(0.35f), softness: 6f);
        picture.Shape(
            p => Ring(p, center, 56.5f, 2f),
            p => Color.White.WithAlpha(0.5f * MathUtil.Clamp01((center.Y - p.Y) / 56f)));
    }

    private static Sprite Heart()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        const float SCALE = 96f;
        var tip = new Vector2(64f, 117f);
        Func<Vector2, float> heart = p => HeartDistance(new Vector2(p.X - tip.X, tip.Y - p.Y) / SCALE) * SCALE;
        picture.Shape(heart, p => Mix(Color.FromHex("#FF5A5F"), Color.FromHex("#B3121B"), (p.Y - 10f) / 107f));
        picture.Shape(p => MathF.Abs(heart(p) + 0.75f) - 0.75f, _ => Color.FromHex("#6E0A10"));
        picture.Shape(p => Ellipse(p, new Vector2(40f, 38f), new Vector2(13f, 8f), -0.7f), _ => Color.White.WithAlpha(0.5f), softness: 5f);
        return picture.ToSprite(HEART, Color.FromHex("#6E0A10"));
    }

    private static Sprite Ticket()
    {
        var picture = new Picture(128, 80);
        var body = new Vector2(64f, 40f);
        var half = new Vector2(61f, 35f);
        var leftNotch = new Vector2(3f, 40f);
        var rightNotch = new Vector2(125f, 40f);
        Func<Vector2, float> stub = p => MathF.Max(RoundedBox(p, body, half, 9f), -MathF.Min(Disc(p, leftNotch, 10f), Disc(p, rightNotch, 10f)));
        picture.Shape(stub, p => Mix(Color.FromHex("#FFC15E"), Color.FromHex("#E4832E"), (p.Y - 5f) / 70f));
        picture.Shape(
            p => MathF.Max(MathF.Abs(RoundedBox(p, body, half - new Vector2(6f, 6f), 5f)) - 0.9f, -MathF.Min(Disc(p, leftNotch, 15f), Disc(p, rightNotch, 15f))),
            _ => Color.FromHex("#FFF3D6").WithAlpha(0.8f));

        // The tear-off line: short dashes down the stub.
        for (float y = 12f; y < 70f; y += 9f)
        {
            float dashY = y + 2.5f;
            picture.Shape(p => RoundedBox(p, new Vector2(42f, dashY), new Vector2(1.3f, 2.5f), 1.2f), _ => Color.FromHex("#A8541A").WithAlpha(0.75f));
        }

        var star = new Vector2(84f, 42f);
        picture.Shape(p => Star(p - star, 17f, 0.45f), _ => Color.FromHex("#FFF8E7"));
        picture.Shape(p => MathF.Max(stub(p), -stub(p) - 1.5f), _ => Color.FromHex("#9A4A12"));
        return picture.ToSprite(TICKET, Color.FromHex("#9A4A12"));
    }

    /// <summary>A horseshoe magnet, red with silver poles, standing on its bend.</summary>
    private static Sprite MagnetIcon()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        var bend = new Vector2(64f, 64f);
        Func<Vector2, float> arc = p => MathF.Max(Ring(p, bend, 34f, 26f), bend.Y - p.Y);
        Func<Vector2, float> legs = p => MathF.Min(
            RoundedBox(p, new Vector2(30f, 44f), new Vector2(13f, 24f), 3f),
            RoundedBox(p, new Vector2(98f, 44f), new Vector2(13f, 24f), 3f));
        Func<Vector2, float> body = p => MathF.Min(arc(p), legs(p));
        picture.Shape(body, p => Mix(Color.FromHex("#FF7A52"), Color.FromHex("#B3261B"), (p.Y - 20f) / 92f));
        Func<Vector2, float> poles = p => MathF.Min(
            RoundedBox(p, new Vector2(30f, 29f), new Vector2(13f, 10f), 3f),
            RoundedBox(p, new Vector2(98f, 29f), new Vector2(13f, 10f), 3f));
        picture.Shape(poles, p => Mix(Color.FromHex("#FFFFFF"), Color.FromHex("#A9B4C8"), (p.Y - 19f) / 20f));
        picture.Shape(p => MathF.Max(Ring(p, bend, 40f, 3f), bend.Y - p.Y), _ => Color.White.WithAlpha(0.35f));
        picture.Shape(p => MathF.Abs(body(p) + 1.25f) - 1.25f, _ => Color.FromHex("#4A0D08"));
        return picture.ToSprite(MAGNET_ICON, Color.FromHex("#4A0D08"));
    }

    /// <summary>A trainer seen from the side, toe to the right, with a white wing at its heel.</summary>
    private static Sprite ShoesIcon()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        for (int i = 0; i < 3; i++)
        {
            var feather = new Vector2(30f - (i * 5f), 46f + (i * 13f));
            float length = 26f - (i * 5f);
            float angle = -0.45f + (i * 0.22f);
            picture.Shape(p => Ellipse(p, feather, new Vector2(length, 7f), angle), _ => Color.FromHex("#F4F1E8"));
            picture.Shape(p => MathF.Abs(Ellipse(p, feather, new Vector2(length, 7f), angle) + 1f) - 1f, _ => Color.FromHex("#5A6478"));
        }

        Func<Vector2, float> shoe = p => MathF.Min(
            RoundedBox(p, new Vector2(72f, 80f), new Vector2(38f, 15f), 13f),
            RoundedBox(p, new Vector2(56f, 62f), new Vector2(20f, 24f), 9f));
        picture.Shape(shoe, p => Mix(Color.FromHex("#FFC46B"), Color.FromHex("#E0861F"), (p.Y - 38f) / 58f));
        picture.Shape(p => RoundedBox(p, new Vector2(72f, 97f), new Vector2(40f, 6f), 5f), _ => Color.FromHex("#F4F1E8"));
        for (int i = 0; i < 3; i++)
        {
            var lace = new Vector2(70f + (i * 9f), 58f + (i * 6f));
            picture.Shape(p => RoundedBox(p, lace, new Vector2(5f, 2f), 1.5f), _ => Color.FromHex("#7A3E05"));
        }

        Func<Vector2, float> whole = p => MathF.Min(shoe(p), RoundedBox(p, new Vector2(72f, 97f), new Vector2(40f, 6f), 5f));
        picture.Shape(p => MathF.Abs(whole(p) + 1.25f) - 1.25f, _ => Color.FromHex("#5A3003"));
        return picture.ToSprite(SHOES_ICON, Color.FromHex("#5A3003"));
    }

    /// <summary>A round-headed ghost with a scalloped hem, in the ghost's icy glow.</summary>
    private static Sprite GhostIcon()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        var head = new Vector2(64f, 54f);
        Func<Vector2, float> hem = p => MathF.Min(MathF.Min(Disc(p, new Vector2(44f, 108f), 10f), Disc(p, new Vector2(84f, 108f), 10f)), Disc(p, new Vector2(64f, 112f), 6f));
        Func<Vector2, float> ghost = p => MathF.Max(MathF.Min(Disc(p, head, 36f), RoundedBox(p, new Vector2(64f, 84f), new Vector2(36f, 30f), 4f)), -hem(p));
        picture.Shape(ghost, p => Mix(Color.FromHex("#FFFFFF"), Color.FromHex("#7FE9FF"), (p.Y - 18f) / 96f));
        picture.Shape(p => Ellipse(p, new Vector2(51f, 54f), new Vector2(6f, 9f), 0f), _ => Color.FromHex("#141B2D"));
        picture.Shape(p => Ellipse(p, new Vector2(77f, 54f), new Vector2(6f, 9f), 0f), _ => Color.FromHex("#141B2D"));
        picture.Shape(p => Ellipse(p, new Vector2(64f, 76f), new Vector2(7f, 5f), 0f), _ => Color.FromHex("#141B2D").WithAlpha(0.8f));
        picture.Shape(p => MathF.Abs(ghost(p) + 1.25f) - 1.25f, _ => Color.FromHex("#1D5E78"));
        return picture.ToSprite(GHOST_ICON, Color.FromHex("#1D5E78"));
    }

    /// <summary>A disc with a raised rim and an embossed star, in greys that the image's tint turns into metal.</summary>
    private static Sprite Medal()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        Vector2 center = picture.Center;
        picture.Shape(p => Disc(p, center, 56f), p => Mix(Color.White, Color.FromHex("#9A9A9A"), (p.Y - center.Y + 56f) / 112f));
        picture.Shape(p => Ring(p, center, 45f, 4f), _ => Color.FromHex("#7A7A7A"));
        picture.Shape(p => Star(p - center, 30f, 0.45f), p => Mix(Color.White, Color.FromHex("#C8C8C8"), (p.Y - center.Y + 30f) / 60f));
        picture.Shape(p => MathF.Abs(Disc(p, center, 56f) + 1.5f) - 1.5f, _ => Color.FromHex("#5A5A5A"));
        return picture.ToSprite(MEDAL, Color.FromHex("#5A5A5A"));
    }

    private static Sprite Panel()
    {
        var picture = new Picture(SLICE_SIZE, SLICE_SIZE);
        picture.Shape(p => RoundedBox(p, picture.Center, new Vector2(31f, 31f), 16f), _ => Color.White);
        return picture.ToSprite(PANEL, Color.White, SpriteBorder.All(22f));
    }

    private static Sprite Button()
    {
        var picture = new Picture(SLICE_SIZE, SLICE_SIZE);
        var half = new Vector2(31f, 31f);
        picture.Shape(p => RoundedBox(p, picture.Center, half, 22f), _ => new Color(0.78f, 0.78f, 0.8f));
        picture.Shape(p => RoundedBox(p, picture.Center - new Vector2(0f, 2.5f), half - new Vector2(0f, 2.5f), 21f), _ => Color.White);
        return picture.ToSprite(BUTTON, Color.White, SpriteBorder.All(28f));
    }

    private static Sprite SoftCircle()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        Vector2 center = picture.Center;
        picture.Shape(
            p => Disc(p, center, 63f),
            p => Color.White.WithAlpha(1f - SmoothStep(40f, 63f, Vector2.Distance(p, center))));
        return picture.ToSprite(CIRCLE, Color.White);
    }

    private static Sprite Spinner()
    {
        var picture = new Picture(COIN_SIZE, COIN_SIZE);
        Vector2 center = picture.Center;
        const float SPAN = MathF.Tau * 0.8f;
        picture.Shape(p => Arc(p - center, 50f, 6f, SPAN), p => Color.White.WithAlpha(MathUtil.Lerp(0.1f, 1f, ArcProgress(p - center, SPAN))));
        return picture.ToSprite(SPINNER, Color.White);
    }

    // Signed distances in pixels: negative inside, positive outside, on a canvas whose y grows downwards.
    private static float Disc(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    private static float Ring(Vector2 p, Vector2 center, float radius, float thickness) => MathF.Abs(Vector2.Distance(p, center) - radius) - (thickness * 0.5f);

    private static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>An ellipse turned by <paramref name="angle"/> radians; the distance is exact enough for the soft highlights it is used for.</summary>
    private static float Ellipse(Vector2 p, Vector2 center, Vector2 radii, float angle)
    {
        Vector2 d = p - center;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        var local = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        return ((local / radii).Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A spark whose sides curve in: √|x| + √|y| = √r, its distance estimated from the gradient.</summary>
    private static float Sparkle(Vector2 p, float radius)
    {
        float x = MathF.Max(MathF.Abs(p.X), 1e-4f);
        float y = MathF.Max(MathF.Abs(p.Y), 1e-4f);
        float f = MathF.Sqrt(x) + MathF.Sqrt(y) - MathF.Sqrt(radius);
        var gradient = new Vector2(0.5f / MathF.Sqrt(x), 0.5f / MathF.Sqrt(y));
        return f / gradient.Length();
    }

    /// <summary>A heart with its tip at the origin, y up, about 1.1 high and 1.2 wide.</summary>
    private static float HeartDistance(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        if (p.Y + p.X > 1f)
        {
            return Vector2.Distance(p, new Vector2(0.25f, 0.75f)) - (MathF.Sqrt(2f) / 4f);
        }

        float toTop = Vector2.DistanceSquared(p, new Vector2(0f, 1f));
        float toAxis = Vector2.DistanceSquared(p, new Vector2(0.5f * MathF.Max(p.X + p.Y, 0f)));
        return MathF.Sqrt(MathF.Min(toTop, toAxis)) * MathF.Sign(p.X - p.Y);
    }

    /// <summary>A five-pointed star of outer radius <paramref name="radius"/>, point up; <paramref name="inner"/> sets how deep its notches are.</summary>
    private static float Star(Vector2 p, float radius, float inner)
    {
        p.Y = -p.Y;
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= radius;
        Vector2 ba = (inner * new Vector2(-k1.Y, k1.X)) - new Vector2(0f, 1f);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, radius);
        return Vector2.Distance(p, ba * h) * MathF.Sign((p.Y * ba.X) - (p.X * ba.Y));
    }

    /// <summary>A band reaching <paramref name="halfWidth"/> either side of a circle, clockwise from twelve o'clock over <paramref name="span"/> radians, with round ends.</summary>
    private static float Arc(Vector2 p, float radius, float halfWidth, float span)
    {
        float angle = ClockAngle(p);
        if (angle <= span)
        {
            return MathF.Abs(p.Length() - radius) - halfWidth;
        }

        Vector2 start = new(0f, -radius);
        Vector2 end = new(MathF.Sin(span) * radius, -MathF.Cos(span) * radius);
        return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - halfWidth;
    }

    /// <summary>How far along the arc a point is, 0 at its tail and 1 at its head; the ends' caps take their end's value.</summary>
    private static float ArcProgress(Vector2 p, float span)
    {
        float angle = ClockAngle(p);
        if (angle <= span)
        {
            return angle / span;
        }

        return angle - span < MathF.Tau - angle ? 1f : 0f;
    }

    private static float ClockAngle(Vector2 p)
    {
        float angle = MathF.Atan2(p.X, -p.Y);
        return angle < 0f ? angle + MathF.Tau : angle;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - (2f * t));
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(MathUtil.Lerp(a.R, b.R, t), MathUtil.Lerp(a.G, b.G, t), MathUtil.Lerp(a.B, b.B, t), MathUtil.Lerp(a.A, b.A, t));
    }

    /// <summary>A picture being painted, kept premultiplied so layers blend like paint.</summary>
    private sealed class Picture
    {
        private readonly float[] _rgba;

        public Picture(int width, int height)
        {
            Width = width;
            Height = height;
            _rgba = new float[width * height * 4];
        }

        public int Width { get; }

        public int Height { get; }

        public Vector2 Center => new(Width * 0.5f, Height * 0.5f);

        /// <summary>Lays a shape over the picture: covered where its distance is negative, with <paramref name="softness"/> pixels of edge.</summary>
        public void Shape(Func<Vector2, float> distance, Func<Vector2, Color> shade, float softness = 1f)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float coverage = MathUtil.Clamp01(0.5f - (distance(p) / softness));
                    if (coverage <= 0f)
                    {
                        continue;
                    }

                    Color color = shade(p);
                    float alpha = color.A * coverage;
                    int i = ((y * Width) + x) * 4;
                    _rgba[i] = (color.R * alpha) + (_rgba[i] * (1f - alpha));
                    _rgba[i + 1] = (color.G * alpha) + (_rgba[i + 1] * (1f - alpha));
                    _rgba[i + 2] = (color.B * alpha) + (_rgba[i + 2] * (1f - alpha));
                    _rgba[i + 3] = alpha + (_rgba[i + 3] * (1f - alpha));
                }
            }
        }

        /// <summary>
        /// The finished sprite in straight alpha. Fully clear pixels take <paramref name="edge"/> for their colour, so
        /// that filtering at the shape's rim blends towards it rather than towards black.
        /// </summary>
        public Sprite ToSprite(string name, Color edge, SpriteBorder border = default)
        {
            var bytes = new byte[_rgba.Length];
            for (int i = 0; i < _rgba.Length; i += 4)
            {
                float alpha = _rgba[i + 3];
                bool clear = alpha <= 1e-4f;
                bytes[i] = ToByte(clear ? edge.R : _rgba[i] / alpha);
                bytes[i + 1] = ToByte(clear ? edge.G : _rgba[i + 1] / alpha);
                bytes[i + 2] = ToByte(clear ? edge.B : _rgba[i + 2] / alpha);
                bytes[i + 3] = ToByte(alpha);
            }

            return new Sprite(name, Width, Height, bytes, border);
        }

        private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
    }
}
