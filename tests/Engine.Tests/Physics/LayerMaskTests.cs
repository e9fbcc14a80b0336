/*
 * Covers layer names, the bit masks built from them, and the serialization of a mask held in a
 * field. Each test opens its own headless host before touching the static LayerMask calls, because
 * the names belong to the engine running at that moment. A name is turned into a layer number, and
 * the mask has the bit at that position set.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Physics;
using Engine.Serialization;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class LayerMaskTests
{
    [Fact]
    public void Built_in_layers_are_named_and_scenes_name_the_rest_per_engine()
    {
        using (HeadlessHost host = PhysicsRig.Host())
        {
            Assert.Equal(new[] { 0, 1, 2, 4, 5 }, new[] { LayerMask.NameToLayer("Default"), LayerMask.NameToLayer("TransparentFX"), LayerMask.NameToLayer("Ignore Raycast"), LayerMask.NameToLayer("Water"), LayerMask.NameToLayer("UI") });
            Assert.Equal(-1, LayerMask.NameToLayer("Ground"));

            LayerMask.SetLayerName(8, "Ground");
            Assert.Equal(8, LayerMask.NameToLayer("Ground"));
            Assert.Equal("Ground", LayerMask.LayerToName(8));
            // Layer 8 gives 256 and Default, layer 0, gives 1, so the mask is 257. Layer 0 still
            // takes a bit.
            Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Ground", "Default"));
            LayerMask mask = LayerMask.GetMask("Ground");
            Assert.True(mask.Contains(8));
            Assert.False(mask.Contains(0));
        }

        // The first host is disposed by now. A name surviving into this one would let scenes or
        // tests affect each other.
        using (HeadlessHost other = PhysicsRig.Host())
        {
            Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        }
    }

    [Fact]
    public void A_mask_field_survives_a_round_trip_through_json()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var settings = new ProbeSettings { Ground = LayerMask.GetMask("Water", "UI") };

        ProbeSettings back = JsonUtility.FromJson<ProbeSettings>(JsonUtility.ToJson(settings));

        Assert.Equal((1 << 4) | (1 << 5), back.Ground.Value);
    }

    [Fact]
    public void Naming_mistakes_are_refused_and_unknown_names_drop_out_of_a_mask()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var warnings = new List<string>();
        host.Context.Log.AddListener(e => warnings.Add(e.Message));
        LayerMask.SetLayerName(8, "Ground");

        // Layer 2 already has a built-in name, "Ground" already belongs to layer 8, and 32 lies
        // past the last bit, 31, of an int mask.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(2, "Glass"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(9, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Far"));
        // An unknown name adds no bit and does not throw; the logged warning is the only sign of
        // it.
        Assert.Equal(1 << 8, LayerMask.GetMask("Ground", "Nowhere"));
        Assert.Contains(warnings, w => w.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Serializable]
    private sealed class ProbeSettings
    {
        public LayerMask Ground;
    }
}
