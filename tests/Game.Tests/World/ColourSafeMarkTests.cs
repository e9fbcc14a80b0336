/*
 * Loads the run scene, copies its obstacle and booster templates, and checks the sign on each copy
 * with the colour-safe option off, on and off again. Signs are told apart by mesh name: the
 * power-ups must share one, and each listed hazard must have its own. The option is switched while
 * the copies already exist, so signs must follow it live and not just when they are made.
 */
using System.Collections.Generic;
using Engine.Objects;
using Engine.Rendering;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

/// <summary>The colour-safe signs on the track's hazards and power-ups, as the run scene places them.</summary>
public sealed class ColourSafeMarkTests
{
    [Fact]
    public void Every_hazard_and_power_up_carries_a_sign_of_its_own_kind_shown_only_while_the_option_is_on()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(2);
        game.Step(3);
        MyGameManager manager = MyGameManager.Instance!;
        var placed = new List<GameObject>();
        foreach (GameObject template in manager.ObstacleTemplates)
        {
            placed.Add(Placed(template));
        }

        foreach (GameObject template in manager.BoosterTemplates)
        {
            // Everything else in the two template lists is checked, so a template added to either
            // needs a ColourSafeMark with its mark set, or Sign fails on it.
            if (template.Name != "CoinLine")
            {
                placed.Add(Placed(template));
            }
        }

        game.Step(2);
        Assert.All(placed, piece => Assert.False(Sign(piece).ActiveSelf, piece.Name + " shows its sign with the option off"));

        AccessOptions.SetColourSafe(true);
        game.Step();
        var signOfKind = new Dictionary<string, string>();
        foreach (GameObject piece in placed)
        {
            GameObject sign = Sign(piece);
            // A sign can be active itself and still be unseen under an inactive parent, so the
            // shown case looks at the whole hierarchy.
            Assert.True(sign.ActiveInHierarchy, piece.Name + " hides its sign with the option on");
            // Instantiated copies carry a suffix, so "Barrier(Clone)" is cut back to "Barrier" for
            // the lookups below.
            signOfKind[piece.Name.Replace("(Clone)", string.Empty, System.StringComparison.Ordinal)] = sign.GetComponent<MeshFilter>()!.Mesh!.Name;
        }

        // Each hazard kind has a shape no other kind shares; the three power-ups share theirs, which no hazard uses.
        string powerUp = signOfKind["Shoes"];
        Assert.Equal(powerUp, signOfKind["Magnet"]);
        Assert.Equal(powerUp, signOfKind["Ghost"]);
        // The set starts with the power-ups' sign, so Add refuses a hazard that uses it just as it
        // refuses one that repeats another hazard's.
        var hazardSigns = new HashSet<string> { powerUp };
        foreach (string hazard in new[] { "Barrier", "Block", "Train", "SpikePit", "StickyTrap", "Rooster" })
        {
            Assert.True(hazardSigns.Add(signOfKind[hazard]), hazard + " shares its sign");
        }

        AccessOptions.SetColourSafe(false);
        game.Step();
        Assert.All(placed, piece => Assert.False(Sign(piece).ActiveSelf));
    }

    // A rooster placed in a slot stays only some of the time; copies are made until one does.
    private static GameObject Placed(GameObject template)
    {
        GameObject copy = EngineObject.Instantiate(template);
        // After 32 further tries the last copy is returned even if inactive, and the hierarchy
        // check in the test then fails. Copies that switched themselves off are left in the scene.
        for (int tries = 0; !copy.ActiveSelf && tries < 32; tries++)
        {
            copy = EngineObject.Instantiate(template);
        }

        copy.Transform.Position = new System.Numerics.Vector3(60f, 0f, 200f);
        return copy;
    }

    private static GameObject Sign(GameObject piece) => piece.GetComponent<ColourSafeMark>()!.mark!;
}
