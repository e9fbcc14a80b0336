using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// Physics leaves out the callbacks nobody overrides. What each behaviour hears must still be what it would hear
/// if every callback of the step were raised in order, even when a callback changes who listens to the later ones.
/// </summary>
public sealed class CallbackAudienceTests
{
    public enum Change
    {
        AddListener,
        EnableListener,
        DisableListener,
    }

    /// <summary>
    /// The gate's pair has the lowest collider ids, so its enter is the first callback of its step; the pad's stay,
    /// a pair nobody may be listening to yet, comes later in the same step.
    /// </summary>
    [Theory]
    [InlineData(Change.AddListener, true)]
    [InlineData(Change.EnableListener, true)]
    [InlineData(Change.DisableListener, false)]
    public void A_listener_changed_by_an_earlier_callback_hears_the_later_callbacks_of_the_same_step(Change change, bool heardInThatStep)
    {
        using HeadlessHost host = PhysicsRig.Host();
        BoxCollider gate = PhysicsRig.Box("Gate", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        Rigidbody probe = PhysicsRig.Player(new Vector3(0f, 0f, -5f));
        PhysicsRig.Player(new Vector3(10f, 0f, 0f));
        BoxCollider pad = PhysicsRig.Box("Pad", new Vector3(10f, 1f, 0f), Vector3.One, trigger: true);
        var stays = new List<float>();
        StayStamps? listener = null;
        if (change != Change.AddListener)
        {
            listener = pad.GameObject.AddComponent<StayStamps>();
            listener.Stamps = stays;
            listener.Enabled = change == Change.DisableListener;
        }

        float enteredAt = -1f;
        gate.GameObject.AddComponent<OnEnter>().Then = () =>
        {
            enteredAt = Time.FixedTime;
            switch (change)
            {
                case Change.AddListener:
                    pad.GameObject.AddComponent<StayStamps>().Stamps = stays;
                    break;
                case Change.EnableListener:
                    listener!.Enabled = true;
                    break;
                case Change.DisableListener:
                    listener!.Enabled = false;
                    break;
            }
        };
        host.StepFrames(5);

        probe.Transform.Position = Vector3.Zero;
        host.StepUntil(() => enteredAt >= 0f);
        host.StepFrames(5);

        Assert.Equal(heardInThatStep, stays.Contains(enteredAt));
        if (heardInThatStep)
        {
            Assert.Equal(enteredAt, stays[0]);
            Assert.True(stays.Count > 1);
        }
        else
        {
            Assert.NotEmpty(stays);
            Assert.All(stays, t => Assert.True(t < enteredAt));
        }
    }

    /// <summary>
    /// A callback that gives a collider a nearer body (a limb made a body of its own) sends the collider's later
    /// callbacks of the step to the new body's object, whose listener heard none of them before.
    /// </summary>
    [Fact]
    public void A_collider_moved_to_another_body_by_an_earlier_callback_reports_the_later_callbacks_of_the_step_to_it()
    {
        using HeadlessHost host = PhysicsRig.Host();
        BoxCollider gate = PhysicsRig.Box("Gate", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        Rigidbody probe = PhysicsRig.Player(new Vector3(0f, 0f, -5f));
        var runner = new GameObject("Runner");
        runner.Transform.Position = new Vector3(10f, 0f, 0f);
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        GameObject limb = runner.CreateChild("Limb");
        GameObject foot = limb.CreateChild("Foot");
        SphereCollider footCollider = foot.AddComponent<SphereCollider>();
        footCollider.Radius = 0.3f;
        PhysicsRig.Box("Pad", new Vector3(10f, 0f, 0f), Vector3.One, trigger: true);
        var stays = new List<float>();
        limb.AddComponent<StayStamps>().Stamps = stays;

        float enteredAt = -1f;
        Rigidbody? limbBody = null;
        gate.GameObject.AddComponent<OnEnter>().Then = () =>
        {
            enteredAt = Time.FixedTime;
            limbBody = limb.AddComponent<Rigidbody>();
            limbBody.IsKinematic = true;
            limbBody.UseGravity = false;
            Assert.Same(limbBody, footCollider.AttachedRigidbody);
        };
        host.StepFrames(5);
        Assert.Empty(stays);

        probe.Transform.Position = Vector3.Zero;
        host.StepUntil(() => enteredAt >= 0f);
        host.StepFrames(3);

        Assert.Equal(enteredAt, stays[0]);
        Assert.True(stays.Count > 1);
    }

    public enum Leaving
    {
        Disable,
        Destroy,
    }

    /// <summary>One of two listeners on an object going away leaves the object still heard through the other.</summary>
    [Theory]
    [InlineData(Leaving.Disable)]
    [InlineData(Leaving.Destroy)]
    public void An_object_with_two_listeners_is_still_heard_when_one_goes(Leaving leaving)
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero);
        PhysicsRig.Box("Pad", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        var first = new List<float>();
        var second = new List<float>();
        StayStamps leaver = player.GameObject.AddComponent<StayStamps>();
        leaver.Stamps = first;
        player.GameObject.AddComponent<StayStamps>().Stamps = second;
        host.StepFrames(5);
        Assert.NotEmpty(first);

        if (leaving == Leaving.Disable)
        {
            leaver.Enabled = false;
        }
        else
        {
            EngineObject.Destroy(leaver);
        }

        host.Step();
        int heard = second.Count;
        host.StepFrames(5);

        Assert.True(second.Count > heard);
    }

    /// <summary>Pairs nobody hears are still followed, so a listener that joins later hears a stay, not an enter.</summary>
    [Fact]
    public void A_listener_that_joins_a_pair_already_overlapping_hears_it_stay_and_then_exit()
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero);
        PhysicsRig.Box("Pad", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        host.StepFrames(5);

        var journal = new List<string>();
        PhysicsRig.Listen(player.GameObject, journal);
        host.StepFrames(5);
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        host.StepFrames(5);

        Assert.Equal(new[] { "Player: Stay Pad", "Player: Exit Pad" }, TriggerLog.Folded(journal));
    }

    public enum Ending
    {
        WalkOut,
        DisableVolume,
        DestroyVolume,
    }

    /// <summary>However a pair ends, it is heard as one enter, an unbroken run of stays and one exit, and then nothing.</summary>
    [Theory]
    [InlineData(Ending.WalkOut)]
    [InlineData(Ending.DisableVolume)]
    [InlineData(Ending.DestroyVolume)]
    public void A_pair_is_heard_entering_once_staying_and_exiting_once(Ending ending)
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero, journal);
        BoxCollider pad = PhysicsRig.Box("Pad", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        host.StepFrames(10);

        switch (ending)
        {
            case Ending.WalkOut:
                player.Transform.Position = new Vector3(0f, 0f, 10f);
                break;
            case Ending.DisableVolume:
                pad.Enabled = false;
                break;
            case Ending.DestroyVolume:
                EngineObject.Destroy(pad.GameObject);
                break;
        }

        host.StepFrames(10);

        Assert.Equal("Player: Enter Pad", journal[0]);
        Assert.Equal("Player: Exit Pad", journal[^1]);
        Assert.True(journal.Count > 3);
        Assert.All(journal.GetRange(1, journal.Count - 2), line => Assert.Equal("Player: Stay Pad", line));
    }

    private sealed class OnEnter : Behaviour
    {
        public Action? Then;

        protected internal override void OnTriggerEnter(Collider other) => Then?.Invoke();
    }

    /// <summary>Notes the physics step of every stay its object hears.</summary>
    private sealed class StayStamps : Behaviour
    {
        public List<float> Stamps = new();

        protected internal override void OnTriggerStay(Collider other) => Stamps.Add(Time.FixedTime);
    }
}
