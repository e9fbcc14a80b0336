/*
 * Runs small scenes in a headless host and checks which trigger callbacks arrive, on which objects
 * and in what order. A test builds its scene through PhysicsRig, attaches journals that log
 * callbacks as text, then moves, disables or destroys objects between steps and compares the
 * journal with the expected lines. Journals are folded where the number of Stay lines does not
 * matter and compared whole where exact order or count does. The private behaviours at the end act
 * inside callbacks or count them.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The player travels from z = -3 to z = 3 in 60 moves of 0.1, right through a gate that spans
    /// z = -0.5 to 0.5. Each side has its own journal, so a callback missing on one side cannot be
    /// hidden by the other.
    /// </summary>
    [Fact]
    public void A_kinematic_body_crossing_a_trigger_enters_stays_and_exits_and_both_sides_hear_the_other()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var playerJournal = new List<string>();
        var gateJournal = new List<string>();
        Rigidbody player = PhysicsRig.Player(new Vector3(0f, 0f, -3f), playerJournal);
        BoxCollider gate = PhysicsRig.Box("Gate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f), trigger: true);
        PhysicsRig.Listen(gate.GameObject, gateJournal);

        // Steps taken while the two are still apart show that nothing is reported before they
        // meet.
        host.StepFrames(5);
        Assert.Empty(playerJournal);

        for (int i = 0; i < 60; i++)
        {
            player.Transform.Position += new Vector3(0f, 0f, 0.1f);
            host.Step();
        }

        // Folding merges repeated Stay lines, since how many there are depends on how long the
        // crossing lasts.
        Assert.Equal(new[] { "Player: Enter Gate", "Player: Stay Gate", "Player: Exit Gate" }, TriggerLog.Folded(playerJournal));
        Assert.Equal(new[] { "Gate: Enter Player", "Gate: Stay Player", "Gate: Exit Player" }, TriggerLog.Folded(gateJournal));
        // The unfolded lengths must match too: both sides hear the same number of Stay calls.
        Assert.Equal(playerJournal.Count, gateJournal.Count);
    }

    /// <summary>Which hooks a behaviour has is worked out per type, once: a hook overridden in a base class counts for its subclasses, in physics and in the frame alike.</summary>
    [Fact]
    public void Hooks_overridden_by_a_base_behaviour_are_heard_by_its_subclass_in_physics_and_in_the_frame()
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody player = PhysicsRig.Player(new Vector3(0f, 0f, -3f));
        // The component added is the subclass, which overrides nothing itself, so both counts can
        // only rise through the hooks it inherits.
        EnterAndUpdateCounter counter = player.GameObject.AddComponent<QuietSubclass>();
        PhysicsRig.Box("Gate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f), trigger: true);

        for (int i = 0; i < 60; i++)
        {
            player.Transform.Position += new Vector3(0f, 0f, 0.1f);
            host.Step();
        }

        // One crossing gives one Enter however many steps it lasts, while Update runs once for
        // each of the 60 host steps.
        Assert.Equal(1, counter.Enters);
        Assert.Equal(60, counter.Updates);
    }

    [Fact]
    public void Two_static_colliders_never_trigger_each_other()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        // Both boxes sit at the same place, so the silence cannot come from a lack of overlap.
        // Neither is given a body here.
        BoxCollider a = PhysicsRig.Box("A", Vector3.Zero, Vector3.One, trigger: true);
        PhysicsRig.Box("B", Vector3.Zero, Vector3.One);
        PhysicsRig.Listen(a.GameObject, journal);

        host.StepFrames(10);

        Assert.Empty(journal);
    }

    /// <summary>
    /// The ways a volume can vanish while the player is inside it. It is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Removal
    {
        /// <summary>
        /// Removes the whole object, but only when the frame ends.
        /// </summary>
        Destroy,
        /// <summary>
        /// Switches off the collider component and leaves its object active.
        /// </summary>
        DisableCollider,
        /// <summary>
        /// Switches off the whole object, and its collider with it.
        /// </summary>
        Deactivate,
    }

    /// <summary>Destruction waits for the end of the frame, so the steps of that frame still see the coin.</summary>
    [Theory]
    [InlineData(Removal.Destroy, "Player: Stay Coin|Player: Exit Coin")]
    [InlineData(Removal.DisableCollider, "Player: Exit Coin")]
    [InlineData(Removal.Deactivate, "Player: Exit Coin")]
    public void The_player_hears_an_exit_when_the_volume_it_is_in_goes_away(Removal removal, string expected)
    {
        using HeadlessHost host = PhysicsRig.Host();
        // The expected lines are packed in one string, split at '|' for the comparison.
        var journal = new List<string>();
        PhysicsRig.Player(Vector3.Zero, journal);
        BoxCollider coin = PhysicsRig.Box("Coin", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        host.StepFrames(3);
        // The contact must be established first; without it there would be no exit to hear.
        Assert.Equal(new[] { "Player: Enter Coin", "Player: Stay Coin" }, TriggerLog.Folded(journal));

        // Clearing drops the Enter and the earlier Stay lines, so the comparison covers just what
        // follows the removal. A Stay in the destroy case therefore comes from a step after the
        // Destroy call.
        journal.Clear();
        switch (removal)
        {
            case Removal.Destroy:
                EngineObject.Destroy(coin.GameObject);
                break;
            case Removal.DisableCollider:
                coin.Enabled = false;
                break;
            case Removal.Deactivate:
                coin.GameObject.SetActive(false);
                break;
        }

        host.StepFrames(5);

        Assert.Equal(expected.Split('|'), TriggerLog.Folded(journal));
    }

    /// <summary>
    /// Deactivating must end the contact and not merely pause it: on return the player hears a
    /// fresh Enter, not a continued Stay, though neither object has moved.
    /// </summary>
    [Fact]
    public void A_volume_that_comes_back_enters_again()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        PhysicsRig.Player(Vector3.Zero, journal);
        BoxCollider coin = PhysicsRig.Box("Coin", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        host.StepFrames(3);
        coin.GameObject.SetActive(false);
        // These steps let the exit be raised before the volume returns.
        host.StepFrames(3);
        coin.GameObject.SetActive(true);
        host.StepFrames(3);

        Assert.Equal(new[] { "Player: Enter Coin", "Player: Stay Coin", "Player: Exit Coin", "Player: Enter Coin", "Player: Stay Coin" }, TriggerLog.Folded(journal));
    }

    /// <summary>
    /// Only the Track is moved; the collider sits two levels below it and its own local position is
    /// left alone. Its world position has to follow the ancestor for the contact to be found.
    /// </summary>
    [Fact]
    public void A_moving_parent_carries_its_triggers_past_a_standing_player()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        PhysicsRig.Player(Vector3.Zero, journal);
        var track = new GameObject("Track");
        GameObject piece = track.CreateChild("Piece");
        piece.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        GameObject barrier = piece.CreateChild("Barrier");
        barrier.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        barrier.AddComponent<BoxCollider>().IsTrigger = true;

        var entered = new List<float>();
        // 120 moves of 0.2 take the barrier from z = 10 to z = -14, well past the player at the
        // origin, so the exit happens within the loop.
        for (int i = 0; i < 120; i++)
        {
            track.Transform.LocalPosition -= new Vector3(0f, 0f, 0.2f);
            host.Step();
            // Taken on the frame after which the journal holds just the Enter line, and once only.
            // The centre is near 1.0 after 45 moves and near 0.8 after 46, so 0.8 is the first
            // position within the 0.9 m reach.
            if (journal.Count == 1 && entered.Count == 0)
            {
                entered.Add(barrier.Transform.Position.Z);
            }
        }

        Assert.Equal(new[] { "Player: Enter Barrier", "Player: Stay Barrier", "Player: Exit Barrier" }, TriggerLog.Folded(journal));

        // The barrier (1 m deep) meets the capsule (0.4 m radius) when its centre is 0.9 m ahead of the player,
        // give or take the 0.2 m the track moves per frame.
        Assert.InRange(entered[0], 0.5f, 0.95f);
    }

    [Fact]
    public void A_child_collider_of_a_body_reports_to_its_own_object_and_to_the_body_object()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        var root = new GameObject("Runner");
        // The body is on the root while the only collider is on the child, so the two objects that
        // should hear the event differ.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        GameObject feet = root.CreateChild("Feet");
        feet.AddComponent<SphereCollider>().Radius = 0.3f;
        PhysicsRig.Listen(root, journal);
        PhysicsRig.Listen(feet, journal);
        BoxCollider pad = PhysicsRig.Box("Pad", Vector3.Zero, Vector3.One, trigger: true);
        PhysicsRig.Listen(pad.GameObject, journal);

        // Stops as soon as something is heard, so the journal holds Enter lines and no later Stay.
        host.StepUntil(() => journal.Count > 0);

        // The pad is told of Feet, the object that carries the collider, and not of Runner. Both
        // lists are sorted because the order among the three listeners is not part of this check.
        Assert.Equal(Sorted(new List<string> { "Pad: Enter Feet", "Feet: Enter Pad", "Runner: Enter Pad" }), Sorted(journal));
    }

    [Fact]
    public void Events_of_one_step_are_raised_in_collider_creation_order()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        // The names and positions disagree with the creation order on purpose: sorting by name or
        // by X would put First ahead of Third, so neither can pass by chance.
        BoxCollider third = PhysicsRig.Box("Third", new Vector3(0f, 0f, 20f), Vector3.One, trigger: true);
        BoxCollider first = PhysicsRig.Box("First", new Vector3(-20f, 0f, 0f), Vector3.One, trigger: true);
        BoxCollider second = PhysicsRig.Box("Second", new Vector3(20f, 0f, 0f), Vector3.One, trigger: true);
        Rigidbody player = PhysicsRig.Player(new Vector3(0f, 50f, 0f), journal);
        // The volumes and the player are far apart here, so these steps raise no events and all
        // three contacts begin together after the move.
        host.StepFrames(3);

        // Move all three under the player at once: the pairs are created in one step and dispatched by id.
        third.Transform.Position = new Vector3(0.3f, 1f, 0f);
        first.Transform.Position = new Vector3(-0.3f, 1f, 0f);
        second.Transform.Position = new Vector3(0f, 1f, 0.3f);
        player.Transform.Position = Vector3.Zero;
        host.StepUntil(() => journal.Count > 0);

        // Compared without folding or sorting, since the order is the point.
        Assert.Equal(new[] { "Player: Enter Third", "Player: Enter First", "Player: Enter Second" }, journal);
    }

    [Fact]
    public void Callbacks_may_disable_and_destroy_volumes_without_disturbing_the_step()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        PhysicsRig.Player(Vector3.Zero, journal);
        BoxCollider coinA = PhysicsRig.Box("CoinA", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        BoxCollider coinB = PhysicsRig.Box("CoinB", new Vector3(0f, 1.2f, 0f), Vector3.One, trigger: true);
        // Each coin acts on itself in its own Enter callback, while the events of that step are
        // still being handed out.
        coinA.GameObject.AddComponent<Collector>().Mode = Collector.Action.DisableSelf;
        coinB.GameObject.AddComponent<Collector>().Mode = Collector.Action.DestroySelf;

        host.StepUntil(() => journal.Count >= 2);
        // Both Enter lines must arrive although the coins switch themselves off or ask for
        // destruction during the same round.
        Assert.Equal(new[] { "Player: Enter CoinA", "Player: Enter CoinB" }, journal);

        host.StepFrames(4);
        // The whole journal is compared, so each coin gives exactly one Exit and no Stay line
        // comes between.
        Assert.Equal(new[] { "Player: Enter CoinA", "Player: Enter CoinB", "Player: Exit CoinA", "Player: Exit CoinB" }, journal);
        // The reference is still held here, so the object can be asked whether its destruction has
        // gone through.
        Assert.True(coinB.GameObject.IsDestroyed);
    }

    [Fact]
    public void Nothing_triggers_while_time_is_stopped()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        Rigidbody player = PhysicsRig.Player(new Vector3(0f, 0f, -5f), journal);
        PhysicsRig.Box("Gate", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        host.StepFrames(3);

        // Frames go on being stepped with the scale at zero, and the player is put inside the gate
        // meanwhile. The overlap has to stay unreported through all 30 of them.
        Time.TimeScale = 0f;
        player.Transform.Position = Vector3.Zero;
        host.StepFrames(30);
        Assert.Empty(journal);

        // With time running again the overlap that was set up earlier is found without another
        // move.
        Time.TimeScale = 1f;
        host.StepFrames(2);
        // Only the first line is checked, as Stay lines may already follow it.
        Assert.Equal("Player: Enter Gate", journal[0]);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_trigger()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero, journal);
        // The layers are set before the first step, and the player starts inside the volume, so
        // the layer rule alone accounts for the empty journal.
        player.GameObject.Layer = 9;
        BoxCollider decoration = PhysicsRig.Box("Decoration", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        decoration.GameObject.Layer = 12;
        Engine.Physics.Physics.IgnoreLayerCollision(9, 12);

        host.StepFrames(5);
        Assert.Empty(journal);

        // Passing false lifts the rule again. Neither object moves, so the Enter shows that the
        // pair is looked at afresh and not ruled out for good.
        Engine.Physics.Physics.IgnoreLayerCollision(9, 12, false);
        host.StepFrames(2);
        Assert.Equal("Player: Enter Decoration", journal[0]);
    }

    /// <summary>
    /// Works on a copy, so the journal keeps its order, and compares ordinally so that the result
    /// does not depend on the machine's culture.
    /// </summary>
    private static List<string> Sorted(List<string> lines)
    {
        var sorted = new List<string>(lines);
        sorted.Sort(System.StringComparer.Ordinal);
        return sorted;
    }

    /// <summary>
    /// Removes its own volume from within the callback, which is the moment a change could upset
    /// the step in progress.
    /// </summary>
    private sealed class Collector : Behaviour
    {
        public enum Action
        {
            DisableSelf,
            DestroySelf,
        }

        public Action Mode;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Mode == Action.DisableSelf)
            {
                // The behaviour is added to an object that already has a box, so the lookup finds
                // a collider.
                GetComponent<Collider>()!.Enabled = false;
            }
            else
            {
                EngineObject.Destroy(GameObject);
            }
        }
    }

    /// <summary>
    /// Left unsealed so that a subclass can inherit both overrides; one is called by physics and
    /// the other by the frame.
    /// </summary>
    private class EnterAndUpdateCounter : Behaviour
    {
        public int Enters;

        public int Updates;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Empty on purpose: a search for hooks that looked only at the type's own methods would find
    /// none here.
    /// </summary>
    private sealed class QuietSubclass : EnterAndUpdateCounter
    {
    }
}
