/*
 * Checks how materials hold emission and how renderers share or own them. SharedMaterial gives the
 * material in use without copying it, whereas the first read of Material on a renderer makes a
 * private copy and puts it in use from then on. The tests change one side and verify that the
 * other is untouched, for live renderers as well as for instantiated copies.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Emission_shows_only_while_its_keyword_is_on()
    {
        var ghost = new Material { EmissionColor = new Color(0.2f, 0.6f, 1f) };
        // The emission colour is set but the keyword is off, so black is reported and the stored
        // colour is kept for later.
        Assert.Equal(Color.Black, ghost.ActiveEmission);

        ghost.EnableKeyword(Material.EMISSION_KEYWORD);
        Assert.True(ghost.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        Assert.Equal(new Color(0.2f, 0.6f, 1f), ghost.ActiveEmission);

        ghost.DisableKeyword(Material.EMISSION_KEYWORD);
        Assert.Equal(Color.Black, ghost.ActiveEmission);
    }

    [Fact]
    public void Reading_the_material_gives_the_renderer_its_own_copy_once()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        var shared = new Material("paint") { Color = new Color(1f, 0f, 0f) };
        shared.EnableKeyword(Material.EMISSION_KEYWORD);
        MeshRenderer a = RenderScene.Renderer(MeshFactory.Box(Vector3.One), Vector3.Zero, shared);
        MeshRenderer b = RenderScene.Renderer(MeshFactory.Box(Vector3.One), Vector3.Zero, shared);

        // This read makes the copy. The later reads return the same object, and SharedMaterial now
        // gives it too, while the other renderer stays on the shared one.
        Material own = a.Material;
        own.Color = new Color(0f, 1f, 0f);
        own.DisableKeyword(Material.EMISSION_KEYWORD);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(new Color(1f, 0f, 0f), shared.Color);
        // The copy has its own keyword set, so turning emission off there leaves it on here.
        Assert.True(shared.IsKeywordEnabled(Material.EMISSION_KEYWORD));
    }

    [Fact]
    public void Copies_share_the_mesh_and_the_shared_material_but_not_the_renderer_settings()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Mesh mesh = MeshFactory.Box(Vector3.One);
        var shared = new Material("train");
        GameObject template = GameObject.CreateTemplate("train");
        template.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer original = template.AddComponent<MeshRenderer>();
        original.SharedMaterial = shared;
        original.Tint = new Color(0.5f, 0.5f, 0.5f);

        MeshRenderer first = EngineObject.Instantiate(original);
        MeshRenderer second = EngineObject.Instantiate(original);
        // Changing one copy's tint must not reach the other, which keeps the 0.5 grey taken from
        // the template.
        first.Tint = Color.White;

        Assert.Same(mesh, first.Mesh);
        Assert.Same(mesh, second.Mesh);
        Assert.Same(shared, first.SharedMaterial);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), second.Tint);
        // Reading Material replaces the material in use, so the SharedMaterial checks on both
        // copies have to come before this line.
        Assert.NotSame(first.Material, second.Material);
        Assert.Same(shared, original.SharedMaterial);
    }

    [Fact]
    public void A_copy_of_an_object_with_its_own_material_makes_its_own_again_when_asked()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        MeshRenderer live = RenderScene.Renderer(MeshFactory.Box(Vector3.One), Vector3.Zero, new Material());
        Material own = live.Material;

        MeshRenderer copy = EngineObject.Instantiate(live);

        // The new object starts out sharing the source's private material. Only its own first read
        // of Material splits them, and the source keeps the one it had.
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
        Assert.Same(own, live.Material);
    }
}
