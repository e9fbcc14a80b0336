/*
 * Checks what EngineObject.Instantiate carries into a copy, what it remaps and what it leaves
 * behind. Tests fill a template or live object, copy it and compare both sides through the nested
 * behaviours: Settings holds references, lists and runtime state, Values holds plain values, and
 * Placer instantiates from its own Awake. Templates never wake, whereas an active copy wakes
 * before Instantiate returns, so Awake hooks run in the middle of the copying call. Several tests
 * depend on that nesting.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Xunit;

namespace Engine.Tests.Core;

public sealed class InstantiateTests
{
    [Fact]
    public void A_copy_carries_settings_children_and_remaps_references_into_itself()
    {
        using HeadlessHost host = TestHosts.Create();
        // Lies outside the copied hierarchy, so a reference to it must stay as it is, while one to
        // the Glow child must turn into the copy's own child.
        var outsider = new GameObject("outsider");
        GameObject template = GameObject.CreateTemplate("Coin");
        template.Tag = "Coin";
        template.Layer = 3;
        GameObject glow = template.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(0, 1, 0);
        Settings settings = template.AddComponent<Settings>();
        settings.Speed = 4.5f;
        settings.Friend = glow.Transform;
        settings.Outside = outsider;
        settings.Points.Add(7);
        settings.SetSecret(42);
        settings.Recipe = new Recipe { Amount = 3 };

        // Passing a component copies its whole object, children included, and returns the matching
        // component of the copy.
        Settings copy = EngineObject.Instantiate(settings);

        Assert.NotSame(settings, copy);
        Assert.Equal("Coin(Clone)", copy.GameObject.Name);
        Assert.Equal(("Coin", 3), (copy.GameObject.Tag, copy.GameObject.Layer));
        Assert.Equal(4.5f, copy.Speed);
        Assert.Equal(42, copy.Secret);
        Assert.Same(copy.Transform.GetChild(0), copy.Friend);
        Assert.Equal(new Vector3(0, 1, 0), copy.Friend!.LocalPosition);
        Assert.Same(outsider, copy.Outside);
        Assert.Equal(new List<int> { 7 }, copy.Points);
        // Equal content is not enough: a shared list or recipe would let a change made through one
        // copy show up in the template and in the other copies.
        Assert.NotSame(settings.Points, copy.Points);
        Assert.NotSame(settings.Recipe, copy.Recipe);
        Assert.Equal(3, copy.Recipe.Amount);
        Assert.Equal(0, copy.RuntimeCounter);
        Assert.True(copy.Woke);
        // The copy has run Awake but the template has not, even though both are active.
        Assert.False(settings.Woke);
    }

    [Fact]
    public void Runtime_state_is_not_copied_from_a_live_original()
    {
        using HeadlessHost host = TestHosts.Create();
        Settings live = new GameObject("live").AddComponent<Settings>();
        host.StepFrames(3);
        Assert.Equal(3, live.RuntimeCounter);

        // The original has counted three frames. The counter is a property with a private setter,
        // not a public or marked field, so the copy starts again at 0 and reaches 1 after its own
        // first frame.
        Settings copy = EngineObject.Instantiate(live);
        Assert.Equal(0, copy.RuntimeCounter);
        host.Step();
        Assert.Equal(1, copy.RuntimeCounter);
    }

    [Fact]
    public void An_inactive_template_copy_stays_asleep_until_activated_and_lands_under_its_parent()
    {
        using HeadlessHost host = TestHosts.Create();
        var parent = new GameObject("track");
        parent.Transform.Position = new Vector3(0, 0, 10);
        GameObject template = GameObject.CreateTemplate("Piece");
        // The inactive state is copied too, which is what holds back Awake until SetActive is
        // called on the copy.
        template.SetActive(false);
        template.AddComponent<Settings>();

        Settings copy = EngineObject.Instantiate(template, parent.Transform).GetComponent<Settings>()!;
        Assert.False(copy.Woke);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template sits at the origin and keeps its local position under the new parent, so
        // its world position becomes the parent's (0, 0, 10).
        Assert.Equal(new Vector3(0, 0, 10), copy.Transform.Position);

        copy.GameObject.SetActive(true);
        Assert.True(copy.Woke);
    }

    [Fact]
    public void Templates_cannot_be_mixed_into_live_hierarchies()
    {
        using HeadlessHost host = TestHosts.Create();
        var live = new GameObject("live");
        GameObject template = GameObject.CreateTemplate("t");
        // Parenting a template under a live object must throw, so the two kinds of hierarchy stay
        // apart.
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(live.Transform));
    }

    [Fact]
    public void A_behaviour_that_instantiates_while_waking_does_not_disturb_the_activation_under_way()
    {
        using HeadlessHost host = TestHosts.Create();
        GameObject template = GameObject.CreateTemplate("Level");
        template.AddComponent<Settings>();
        var go = new GameObject("placer");
        // Deactivated first so that Template can be assigned before Awake reads it. Activation
        // then wakes Placer, which instantiates a second object while the Settings beside it has
        // yet to wake; both must end up awake.
        go.SetActive(false);
        go.AddComponent<Placer>().Template = template;
        Settings second = go.AddComponent<Settings>();

        go.SetActive(true);

        Assert.True(go.GetComponent<Placer>()!.Placed!.GetComponent<Settings>()!.Woke);
        Assert.True(second.Woke);
    }

    [Fact]
    public void A_copy_that_instantiates_as_it_wakes_still_comes_back_as_itself_with_its_own_references()
    {
        using HeadlessHost host = TestHosts.Create();
        GameObject inner = GameObject.CreateTemplate("Inner");
        Settings innerSettings = inner.AddComponent<Settings>();
        innerSettings.Friend = inner.CreateChild("InnerChild").Transform;
        GameObject outer = GameObject.CreateTemplate("Outer");
        Settings outerSettings = outer.AddComponent<Settings>();
        outerSettings.Friend = outer.CreateChild("OuterChild").Transform;
        outer.AddComponent<Placer>().Template = inner;

        // The outer copy's Placer wakes inside this call and runs a complete inner Instantiate.
        // The outer call must still return its own copy, and each copy's Friend must point to its
        // own child, not to one from the other copy.
        Settings copy = EngineObject.Instantiate(outerSettings);

        Assert.NotSame(outerSettings, copy);
        Assert.False(copy.GameObject.IsTemplate);
        Assert.Same(copy.Transform.GetChild(0), copy.Friend);
        GameObject placed = copy.GetComponent<Placer>()!.Placed!;
        Settings placedSettings = placed.GetComponent<Settings>()!;
        Assert.Same(placed.Transform.GetChild(0), placedSettings.Friend);

        // A later copy of the inner template is a copy of its own, not a second look at the one placed above.
        Settings again = EngineObject.Instantiate(innerSettings);
        Assert.Same(again.Transform.GetChild(0), again.Friend);
        // Guards against a mapping left over from the nested copy, which would make the new Friend
        // point to the child placed earlier.
        Assert.NotSame(placedSettings.Friend, again.Friend);
    }

    [Fact]
    public void An_object_copied_earlier_is_still_the_one_a_later_copy_points_to()
    {
        using HeadlessHost host = TestHosts.Create();
        var outsider = new GameObject("outsider");
        // Leaves behind an earlier pairing of outsider with its copy. A later Instantiate that
        // still used it would redirect Outside to outsiderCopy.
        GameObject outsiderCopy = EngineObject.Instantiate(outsider);
        GameObject template = GameObject.CreateTemplate("Pointer");
        template.AddComponent<Settings>().Outside = outsider;

        Settings copy = EngineObject.Instantiate(template).GetComponent<Settings>()!;

        Assert.Same(outsider, copy.Outside);
        Assert.NotSame(outsiderCopy, copy.Outside);
    }

    [Fact]
    public void Plain_values_of_every_kind_are_copied_as_they_are()
    {
        using HeadlessHost host = TestHosts.Create();
        GameObject template = GameObject.CreateTemplate("Values");
        Values values = template.AddComponent<Values>();
        values.Flag = true;
        values.Count = -7;
        values.Big = ulong.MaxValue;
        values.Kind = DayOfWeek.Friday;
        values.Where = new Vector3(1, 2, 3);
        values.Maybe = 2.5f;
        values.Label = "gold";
        values.SetHidden(99);

        Values copy = EngineObject.Instantiate(template).GetComponent<Values>()!;
        // A second copy from the same template shows that making the first one did not change or
        // use up the stored values.
        Values second = EngineObject.Instantiate(template).GetComponent<Values>()!;

        foreach (Values made in new[] { copy, second })
        {
            Assert.Equal(
                (true, -7, ulong.MaxValue, DayOfWeek.Friday, new Vector3(1, 2, 3), (float?)2.5f, "gold", 99),
                (made.Flag, made.Count, made.Big, made.Kind, made.Where, made.Maybe, made.Label, made.Hidden));
        }

        // Changes the template after it has been copied twice, so the next copy must read the
        // present value and not a remembered 2.5. It also covers a nullable without a value.
        values.Maybe = null;
        Assert.Null(EngineObject.Instantiate(template).GetComponent<Values>()!.Maybe);
    }

    private sealed class Values : Behaviour
    {
        public bool Flag;
        public int Count;
        public ulong Big;
        public DayOfWeek Kind;
        public Vector3 Where;
        public float? Maybe;
        public string? Label;

        /// <summary>
        /// The attribute is what gets a private field carried into copies; the test reads it back
        /// through Hidden.
        /// </summary>
        [SerializeField]
        private int _hidden;

        public int Hidden => _hidden;

        public void SetHidden(int value) => _hidden = value;
    }

    /// <summary>
    /// Instantiates during its own Awake. Template must therefore be set while the behaviour is
    /// still asleep, on an inactive object or on a template, because Awake uses it without a null
    /// check.
    /// </summary>
    private sealed class Placer : Behaviour
    {
        public GameObject? Template;
        public GameObject? Placed;

        protected internal override void Awake() => Placed = Instantiate(Template!);
    }

    [Serializable]
    public sealed class Recipe
    {
        public int Amount;
    }

    /// <summary>
    /// Mixes state that must be copied (public fields and the marked private one) with state that
    /// must not (the two properties with private setters). Changing a member from one form to the
    /// other changes what the tests prove.
    /// </summary>
    private sealed class Settings : Behaviour
    {
        public float Speed;
        public Transform? Friend;
        public GameObject? Outside;
        public List<int> Points = new();
        public Recipe Recipe = new();

        [SerializeField]
        private int _secret;

        public int RuntimeCounter { get; private set; }

        public bool Woke { get; private set; }

        public int Secret => _secret;

        public void SetSecret(int value) => _secret = value;

        protected internal override void Awake() => Woke = true;

        protected internal override void Update() => RuntimeCounter++;
    }
}
