/*
 * Checks that a captured frame survives being written to bytes and read back, and that damaged
 * bytes are refused with a message naming the problem. A fixture builds a scene with world and
 * interface content, steps the host once and captures both draw lists. The round-trip test
 * compares the two captures value by value, and also checks that a mesh shared by two draws is
 * still shared after reading. The damage test alters the bytes of a good capture, or replaces
 * them, and expects an InvalidDataException.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class FrameCaptureFileTests
{
    /// <summary>
    /// A frame with one mesh drawn twice, a see-through mesh, a light, particles, a sliced sprite drawn twice, a text
    /// and a clipped rectangle: every kind of thing a frame holds, and the sharing the file must keep.
    /// </summary>
    private static FrameCapture CaptureFixture(HeadlessHost host)
    {
        RenderScene.MainCamera(new Vector3(0f, 2f, -5f), new Vector3(10f, 0f, 0f));
        var sun = new GameObject("sun");
        Light light = sun.AddComponent<Light>();
        light.Intensity = 1.5f;
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        Mesh box = MeshFactory.Box(new Vector3(1f, 2f, 3f));
        // The same mesh is drawn once with an unlit coloured material and once with a tint, so the
        // two draws share geometry but differ in their own settings.
        RenderScene.Renderer(box, new Vector3(-1f, 0f, 5f), new Material { Color = new Color(1f, 0.5f, 0.25f), Unlit = true });
        RenderScene.Renderer(box, new Vector3(1f, 0f, 6f)).Tint = new Color(0.5f, 1f, 1f);
        // Alpha 0.5 sends this box to the transparent list.
        RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 8f), new Material { Color = new Color(1f, 1f, 1f, 0.5f) });
        ParticleSystem sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        // With no steady emission, the burst of two is the only source of particles, which keeps
        // the quad count at exactly 2.
        sparks.RateOverTime = 0f;
        sparks.Emit(2);

        SpriteFixtures.RegisterDefaults();
        Canvas canvas = UiTestScene.PixelCanvas();
        for (int i = 0; i < 2; i++)
        {
            // The panels sit 100 units apart, at x = 10 and x = 110, and use one sprite, so the
            // capture should hold that sprite once.
            Image panel = UiTestScene.Element(canvas.GameObject, $"panel{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f + (100f * i), 10f), new Vector2(80f, 60f)).GameObject.AddComponent<Image>();
            panel.Sprite = "panel";
            panel.Type = ImageType.Sliced;
        }

        Text text = UiTestScene.Element(canvas.GameObject, "score", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 100f), new Vector2(300f, 40f)).GameObject.AddComponent<Text>();
        text.FontSize = 32f;
        // The heart lies outside ASCII, so the text also tests how characters are encoded in the
        // file.
        text.Content = "Score : 317 ♥";
        RectTransform viewport = UiTestScene.Element(canvas.GameObject, "viewport", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 10f), new Vector2(50f, 50f));
        // The mask makes the rectangle below it a clipped draw command.
        viewport.GameObject.AddComponent<RectMask>();
        UiTestScene.Image(viewport.GameObject, "inside", new Color(0f, 1f, 0f, 0.5f));
        host.Step();

        // Both lists are built after the same step, so the world and interface halves describe one
        // moment.
        return FrameCapture.Take(RenderSystem.Current.BuildFrame(), UiSystem.Current.BuildDrawList());
    }

    private static byte[] Bytes(FrameCapture capture)
    {
        using var stream = new MemoryStream();
        FrameCaptureFile.Write(stream, capture);
        return stream.ToArray();
    }

    [Fact]
    public void A_captured_frame_reads_back_as_it_was_drawn()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        FrameCapture written = CaptureFixture(host);

        FrameCapture read = FrameCaptureFile.Read(new MemoryStream(Bytes(written)));

        // Guards the fixture itself: two opaque draws of the box, one transparent draw, two
        // distinct meshes and two particle quads. Without these checks, an empty capture could
        // pass the comparisons below.
        Assert.Equal((2, 1, 2, 2), (written.Opaque.Count, written.Transparent.Count, written.Meshes.Count, written.Quads.Count));
        Assert.Single(written.Sprites);
        Assert.Contains(written.Interface, c => c.Kind == UiDrawKind.Text);
        Assert.Contains(written.Interface, c => c.IsClipped);
        Assert.Equal(
            (written.ScreenWidth, written.ScreenHeight, written.SkyTop, written.SkyBottom, written.HasCamera, written.WorldToCamera, written.Projection, written.CameraPosition),
            (read.ScreenWidth, read.ScreenHeight, read.SkyTop, read.SkyBottom, read.HasCamera, read.WorldToCamera, read.Projection, read.CameraPosition));
        Assert.Equal(
            (written.HasLight, written.LightDirection, written.LightColor, written.AmbientColor, written.FogEnabled, written.FogColor, written.FogStart, written.FogEnd),
            (read.HasLight, read.LightDirection, read.LightColor, read.AmbientColor, read.FogEnabled, read.FogColor, read.FogStart, read.FogEnd));
        Assert.Equal(written.Meshes.Count, read.Meshes.Count);
        // Reading creates new mesh objects, so they are matched by position in the list and
        // compared by content.
        for (int i = 0; i < written.Meshes.Count; i++)
        {
            Mesh a = written.Meshes[i];
            Mesh b = read.Meshes[i];
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.Vertices.ToArray(), b.Vertices.ToArray());
            Assert.Equal(a.Normals.ToArray(), b.Normals.ToArray());
            Assert.Equal(a.Colors.ToArray(), b.Colors.ToArray());
            Assert.Equal(a.HasUv, b.HasUv);
            Assert.Equal(a.Uv.ToArray(), b.Uv.ToArray());
            Assert.Equal(a.Indices.ToArray(), b.Indices.ToArray());
        }

        AssertDraws(written, written.Opaque, read, read.Opaque);
        AssertDraws(written, written.Transparent, read, read.Transparent);

        // The box drawn twice is still one mesh, drawn twice.
        Assert.Same(read.Opaque[0].Mesh, read.Opaque[1].Mesh);
        Assert.Equal(written.Quads.Select(Describe), read.Quads.Select(Describe));
        Assert.Equal(written.Interface, read.Interface);
        // Pixels are turned into hex text because an array inside a tuple would be compared by
        // reference, not by content.
        Assert.Equal(
            written.Sprites.Select(s => (s.Name, s.Width, s.Height, s.Border, Convert.ToHexString(s.Pixels))),
            read.Sprites.Select(s => (s.Name, s.Width, s.Height, s.Border, Convert.ToHexString(s.Pixels))));
    }

    /// <summary>
    /// Compares draws in order. Meshes from the two captures are different objects, so each is
    /// replaced by its index in its own capture's mesh list.
    /// </summary>
    private static void AssertDraws(FrameCapture written, System.Collections.Generic.IReadOnlyList<MeshDrawItem> expected, FrameCapture read, System.Collections.Generic.IReadOnlyList<MeshDrawItem> actual)
    {
        Assert.Equal(
            expected.Select(d => (IndexOf(written, d.Mesh), d.World, d.Color, d.Emission, d.Unlit, d.Distance)),
            actual.Select(d => (IndexOf(read, d.Mesh), d.World, d.Color, d.Emission, d.Unlit, d.Distance)));
    }

    /// <summary>
    /// Searches by reference, so two meshes with equal content still count as different. Gives -1
    /// for a mesh that is not listed.
    /// </summary>
    private static int IndexOf(FrameCapture capture, Mesh mesh)
    {
        for (int i = 0; i < capture.Meshes.Count; i++)
        {
            if (ReferenceEquals(capture.Meshes[i], mesh))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Writes out corners, colours and softness as text, so quads compare by value and a failure
    /// shows the numbers.
    /// </summary>
    private static string Describe(RenderQuad q) => $"{q.A} {q.B} {q.C} {q.D} {q.ColorA} {q.ColorB} {q.ColorC} {q.ColorD} {q.Soft}";

    /// <summary>
    /// Each row pairs a kind of damage with a part of the expected message; the first value selects
    /// an arm of the switch in the test below.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "cut short" },
        { "not-a-capture", "not a frame capture" },
        { "newer-version", "version 2; this build reads version 1" },
        { "cut-in-half", "cut short" },
        { "cut-in-the-interface", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_saying_what_is_wrong(string damage, string message)
    {
        using HeadlessHost host = RenderScene.CreateHost();
        byte[] good = Bytes(CaptureFixture(host));
        // The version is a 32-bit number at bytes 4 to 7, so the newer-version case keeps the
        // first four bytes, puts 2 in its place and continues from byte 8. Cutting 200 bytes off
        // the end leaves the start intact, so the reader must notice the loss late. An unknown
        // name throws, so a new row also needs an arm here.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "not-a-capture" => "{\"frame\": 1}"u8.ToArray(),
            "newer-version" => good.Take(4).Concat(BitConverter.GetBytes(2)).Concat(good.Skip(8)).ToArray(),
            "cut-in-half" => good.Take(good.Length / 2).ToArray(),
            "cut-in-the-interface" => good.Take(good.Length - 200).ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        InvalidDataException refused = Assert.Throws<InvalidDataException>(() => FrameCaptureFile.Read(new MemoryStream(bad)));

        Assert.Contains(message, refused.Message);
    }
}
