/*
 * Checks that EntityObject switches off the MeshRenderer on its own GameObject during the first
 * stepped frame, not at the moment it is added, and leaves the object active with its tag
 * unchanged.
 */
using Engine.Objects;
using Engine.Rendering;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class EntityObjectTests
{
    [Fact]
    public void A_marker_volume_hides_its_mesh_at_its_first_frame_and_keeps_the_rest()
    {
        using GameHost game = GameHost.Start();
        var volume = new GameObject("Volume") { Tag = "Finish" };
        MeshRenderer mesh = volume.AddComponent<MeshRenderer>();
        volume.AddComponent<EntityObject>();
        Assert.True(mesh.Enabled);

        game.Step();

        Assert.False(mesh.Enabled);
        Assert.True(volume.ActiveSelf);
        Assert.Equal("Finish", volume.Tag);
    }
}
