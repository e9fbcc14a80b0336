/*
 * Runs one set of theories over four singleton behaviour bases, with a Rule per base saying what
 * to expect, so the test bodies need not know which base they have. Each test opens its own
 * headless host, makes copies of the base's type on new game objects, and compares them with what
 * the static lookup returns. The nested behaviour types derive from the bases and count the
 * start-ups passed on to them. A singleton that is no behaviour is checked apart from the table.
 * Where instances must not be shared between engines, OtherEngine.Run supplies a second one.
 */
using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

/// <summary>The rules of the behaviour bases with one registered instance, one row per base.</summary>
public sealed class SingleInstanceBaseTests
{
    /// <summary>
    /// How a base behaves: whether its second copy removes itself, whether it lives across scene loads, what
    /// asking before it exists reports, and whether it registers only at its first frame.
    /// </summary>
    public sealed record Rule(string Name, Func<GameObject, Behaviour> Add, Func<Behaviour?> Registered, bool SecondRemovesItself, bool SurvivesSceneLoad, LogLevel? MissingReport, bool RegistersAtFirstFrame)
    {
        /// <summary>
        /// The generated text of a record would list all its members, delegates included; the bare
        /// name keeps the test case labels short.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A static Instance cannot be reached through a Behaviour, so each row carries a lambda bound
    /// to its concrete type. The name comes from nameof because it is also the start of the
    /// expected log message.
    /// </summary>
    public static TheoryData<Rule> Rules() => new()
    {
        new Rule(nameof(AwakeOne), go => go.AddComponent<AwakeOne>(), () => AwakeOne.Instance, SecondRemovesItself: true, SurvivesSceneLoad: true, LogLevel.Warning, RegistersAtFirstFrame: false),
        new Rule(nameof(StartOne), go => go.AddComponent<StartOne>(), () => StartOne.Instance, SecondRemovesItself: true, SurvivesSceneLoad: true, LogLevel.Error, RegistersAtFirstFrame: true),
        new Rule(nameof(KeptOne), go => go.AddComponent<KeptOne>(), () => KeptOne.Instance, SecondRemovesItself: true, SurvivesSceneLoad: true, null, RegistersAtFirstFrame: false),
        new Rule(nameof(ManualOne), go => go.AddComponent<ManualOne>(), () => ManualOne.Instance, SecondRemovesItself: false, SurvivesSceneLoad: false, null, RegistersAtFirstFrame: false),
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_first_one_wins_and_a_second_removes_itself_or_stays_unregistered(Rule rule)
    {
        using HeadlessHost host = Host();
        // Create runs a frame after each copy, so even the base that registers at its first frame
        // has registered first before second appears.
        Behaviour first = Create(rule, host, "first");
        Behaviour second = Create(rule, host, "second");

        Assert.Same(first, rule.Registered());
        // Two frames have passed by now, so a count of 1 also shows that the start-up does not run
        // again.
        Assert.Equal(1, StartUps(first));
        Assert.Equal(!rule.SecondRemovesItself, EngineObject.IsAlive(second.GameObject));

        // Only a copy that stays runs its own start-up; a removed one stops before it.
        Assert.Equal(rule.SecondRemovesItself ? 0 : 1, StartUps(second));
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Destroying_the_registered_one_unregisters_it_and_the_next_one_made_registers(Rule rule)
    {
        using HeadlessHost host = Host();
        Behaviour first = Create(rule, host, "first");
        Behaviour second = Create(rule, host, "second");

        // The whole game object is destroyed, and the lookup is read only after a frame has run.
        EngineObject.Destroy(first.GameObject);
        host.Step();

        // A copy left standing beside the registered one does not take over when it goes.
        Assert.Null(rule.Registered());
        // Only the ManualOne copy still stands here. In the other rows second has already removed
        // itself, so this call must also cope with an object that is gone.
        EngineObject.Destroy(second.GameObject);
        host.Step();

        Behaviour next = Create(rule, host, "next");
        Assert.Same(next, rule.Registered());
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Destroying_a_copy_that_is_not_registered_leaves_the_registered_one(Rule rule)
    {
        using HeadlessHost host = Host();
        Behaviour first = Create(rule, host, "first");
        Behaviour second = Create(rule, host, "second");

        // In the rows where the copy removes itself this destroys it a second time, which must not
        // clear the registration either.
        EngineObject.Destroy(second.GameObject);
        host.Step();

        Assert.Same(first, rule.Registered());
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_scene_load_keeps_or_ends_the_instance_by_the_bases_lifetime(Rule rule)
    {
        using HeadlessHost host = Host();
        Behaviour first = Create(rule, host, "first");

        // The host starts in scene 0 and scene 1 builds nothing, so no new object can register in
        // place of the old one.
        SceneManager.LoadScene(1);
        host.Step();

        Assert.Equal(rule.SurvivesSceneLoad, EngineObject.IsAlive(first));
        // With a null expectation this passes only if the lookup yields null, so a destroyed
        // instance must not be handed out.
        Assert.Same(rule.SurvivesSceneLoad ? first : null, rule.Registered());
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Asking_before_there_is_one_yields_null_and_reports_as_the_base_says(Rule rule)
    {
        using HeadlessHost host = Host();
        var lines = new List<LogEntry>();
        // Listening starts after the host has loaded its first scene, so only lines logged from
        // here on are counted.
        host.Context.Log.AddListener(lines.Add);

        Assert.Null(rule.Registered());

        // The pattern is false for a null level, which stands for a base that stays silent. For
        // AwakeOne it expects exactly one line, a warning reading "AwakeOne is not created yet".
        if (rule.MissingReport is LogLevel level)
        {
            LogEntry line = Assert.Single(lines);
            Assert.Equal((level, rule.Name + " is not created yet"), (line.Level, line.Message));
        }
        else
        {
            Assert.Empty(lines);
        }
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Registration_waits_for_the_first_frame_only_where_the_base_says(Rule rule)
    {
        using HeadlessHost host = Host();
        // Create is bypassed because it would run the first frame and hide the moment this test
        // looks at.
        Behaviour made = rule.Add(new GameObject("made"));

        Assert.Same(rule.RegistersAtFirstFrame ? null : made, rule.Registered());
        host.Step();
        Assert.Same(made, rule.Registered());
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_engine_has_its_own_instance(Rule rule)
    {
        using HeadlessHost host = Host();
        // This instance must exist before the other engine starts; otherwise finding none there
        // would prove nothing.
        Behaviour mine = Create(rule, host, "mine");

        (bool sawNoneFirst, bool keptItsOwn) = OtherEngine.Run(() =>
        {
            using HeadlessHost other = Host();
            // Read before the other engine makes its own, so an instance leaking over from the
            // outer engine would show as not null.
            bool none = rule.Registered() is null;
            Behaviour theirs = Create(rule, other, "theirs");
            return (none, ReferenceEquals(theirs, rule.Registered()));
        });

        Assert.True(sawNoneFirst);
        Assert.True(keptItsOwn);
        Assert.Same(mine, rule.Registered());
        Assert.Equal(1, StartUps(mine));
    }

    [Fact]
    public void A_plain_singleton_is_made_once_on_first_use_in_each_engine()
    {
        using HeadlessHost host = Host();
        // The counter is static and is not reset, so the test compares against its value at the
        // start. From 0 it must end at 2, one for each engine, however often Instance is read.
        int before = Plain.Made;
        Plain mine = Plain.Instance;
        Assert.Same(mine, Plain.Instance);

        Plain theirs = OtherEngine.Run(() =>
        {
            using HeadlessHost other = Host();
            return Plain.Instance;
        });

        Assert.NotSame(mine, theirs);
        Assert.Same(mine, Plain.Instance);
        Assert.Equal(before + 2, Plain.Made);
    }

    private static Behaviour Create(Rule rule, HeadlessHost host, string name)
    {
        // Adding the component and then running one frame covers both kinds of base, those that
        // register at once and those that wait.
        Behaviour made = rule.Add(new GameObject(name));
        host.Step();
        return made;
    }

    /// <summary>
    /// The cast holds because each type in the table implements ICounted; a new row needs a type
    /// that does so too.
    /// </summary>
    private static int StartUps(Behaviour made) => ((ICounted)made).StartUps;

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Scenes = new[] { new SceneDefinition(0, "First", _ => { }), new SceneDefinition(1, "Second", _ => { }) },
        });
        // The initial scene is loaded before the host is handed out, so tests start inside scene
        // 0. The caller disposes the host.
        host.Context.LoadInitialScene(0);
        return host;
    }

    /// <summary>Counts the start-ups a base lets its derived type run.</summary>
    private interface ICounted
    {
        int StartUps { get; }
    }

    private sealed class AwakeOne : SingletonMonoAwake<AwakeOne>, ICounted
    {
        public int StartUps { get; private set; }

        protected override void OnAwake() => StartUps++;
    }

    private sealed class StartOne : SingletonMonoStart<StartOne>, ICounted
    {
        public int StartUps { get; private set; }

        protected override void OnStart() => StartUps++;
    }

    private sealed class KeptOne : PersistentSingletonMono<KeptOne>, ICounted
    {
        /// <summary>
        /// The rule table needs a public lookup, so this passes on the base's Registered.
        /// </summary>
        public static KeptOne? Instance => Registered;

        public int StartUps { get; private set; }

        protected override void OnAwake() => StartUps++;
    }

    private sealed class ManualOne : ManualSingletonMono<ManualOne>, ICounted
    {
        public int StartUps { get; private set; }

        protected override void OnAwake() => StartUps++;
    }

    private sealed class Plain : Singleton<Plain>
    {
        private static int _made;

        /// <summary>
        /// The atomic increment keeps the count right even when engines construct their instances
        /// on different threads.
        /// </summary>
        public Plain() => System.Threading.Interlocked.Increment(ref _made);

        public static int Made => _made;
    }

}
