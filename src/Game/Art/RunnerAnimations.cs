using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Game.Run;

namespace Game.Art;

/// <summary>
/// The runner's animator controller and its clips, computed from the phase of each state rather than keyframed.
/// The states the run relies on are "Run", "Jump", "Fall", "Tumble" and "Slide"; "Idle" is the stance facing the
/// camera before the start. A jump and a lane hop enter "Jump" from any state; a jump's "Fall" follows it, and a
/// landing from "Fall" tumbles before running on. The slide holds its low pose near its end through the pause event.
/// </summary>
public static class RunnerAnimations
{
    /// <summary>Where the slide calls <see cref="PauseAnimation.PauseAnim"/>: still low, just before it would stand up.</summary>
    public const float SLIDE_PAUSE_TIME = 0.95f;

    public const float RUN_SECONDS = 0.62f;
    public const float JUMP_SECONDS = 0.5f;
    public const float FALL_SECONDS = 0.8f;
    public const float TUMBLE_SECONDS = 0.45f;
    public const float SLIDE_SECONDS = 0.9f;
    public const float IDLE_SECONDS = 2.4f;

    /// <summary>How far the hips sink in the slide: the head passes well under a barrier's bar.</summary>
    public const float SLIDE_HIP_DROP = 0.68f;

    private const float TAU = MathF.PI * 2f;

    /// <summary>A new controller for one scene's runner; controllers freeze once an animator uses them.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController();
        c.AddFloat(RunnerStates.RUN_SPEED, 1f).AddFloat(RunnerStates.JUMP_SPEED, 1f).AddFloat(RunnerStates.TUMBLE_SPEED, 1f);
        c.AddTrigger(RunnerStates.RUN).AddTrigger(RunnerStates.JUMP).AddTrigger(RunnerStates.FALL).AddTrigger(RunnerStates.TUMBLE);

        c.AddState(RunnerStates.IDLE, IDLE_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Idle(t), w))).Loop();
        c.AddState(RunnerStates.RUN, RUN_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Run(t), w))).Loop().SpeedFrom(RunnerStates.RUN_SPEED);
        c.AddState(RunnerStates.JUMP, JUMP_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Jump(t), w))).SpeedFrom(RunnerStates.JUMP_SPEED);
        c.AddState(RunnerStates.FALL, FALL_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Fall(t), w))).Loop();
        c.AddState(RunnerStates.TUMBLE, TUMBLE_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Tumble(t), w))).SpeedFrom(RunnerStates.TUMBLE_SPEED);
        c.AddState(RunnerStates.SLIDE, SLIDE_SECONDS, new AnimationClip(static (a, t, w) => Apply(a, Slide(t), w)))
            .AddEvent(SLIDE_PAUSE_TIME, static a => a.GetComponent<PauseAnimation>()?.PauseAnim());

        c.AddAnyStateTransition(RunnerStates.JUMP).WhenTriggered(RunnerStates.JUMP).Blend(0.08f);
        c.AddTransition(RunnerStates.IDLE, RunnerStates.RUN).WhenTriggered(RunnerStates.RUN).Blend(0.3f);
        c.AddTransition(RunnerStates.JUMP, RunnerStates.FALL).WhenTriggered(RunnerStates.FALL).AfterExitTime(0.45f).Blend(0.2f);
        c.AddTransition(RunnerStates.JUMP, RunnerStates.RUN).WhenTriggered(RunnerStates.RUN).Blend(0.12f);
        c.AddTransition(RunnerStates.JUMP, RunnerStates.RUN).AfterExitTime(1f).Blend(0.15f);
        c.AddTransition(RunnerStates.FALL, RunnerStates.TUMBLE).WhenTriggered(RunnerStates.TUMBLE).Blend(0.05f);
        c.AddTransition(RunnerStates.FALL, RunnerStates.RUN).WhenTriggered(RunnerStates.RUN).Blend(0.1f);
        c.AddTransition(RunnerStates.TUMBLE, RunnerStates.RUN).WhenTriggered(RunnerStates.RUN).AfterExitTime(0.8f).Blend(0.2f);
        c.AddTransition(RunnerStates.TUMBLE, RunnerStates.RUN).AfterExitTime(1f).Blend(0.2f);
        c.AddTransition(RunnerStates.SLIDE, RunnerStates.RUN).AfterExitTime(1f).Blend(0.2f);
        return c;
    }

    /// <summary>Breathing on the spot, arms loose, weight shifting a little from foot to foot.</summary>
    private static Pose Idle(float t)
    {
        float p = MathF.Sin(t * TAU);
        return new Pose
        {
            HipDrop = 0.01f * (p + 1f),
            Hips = new Vector3(0f, 0f, 2f * p),
            Torso = new Vector3(2f + (1.5f * p), 0f, -2f * p),
            Head = new Vector3(-4f, 6f * p, 0f),
            UpperArmLeft = new Vector3(4f, 0f, -10f),
            ForearmLeft = new Vector3(-12f, 0f, 0f),
            UpperArmRight = new Vector3(4f, 0f, 10f),
            ForearmRight = new Vector3(-12f, 0f, 0f),
            ThighLeft = new Vector3(0f, 0f, -3f),
            ShinLeft = new Vector3(2f, 0f, 0f),
            ThighRight = new Vector3(-4f, 0f, 3f),
            ShinRight = new Vector3(6f, 0f, 0f),
        };
    }

    /// <summary>A full stride: legs swing opposite each other, arms opposite the legs, the body bobbing twice.</summary>
    private static Pose Run(float t)
    {
        float p = t * TAU;
        float s = MathF.Sin(p);
        return new Pose
        {
            HipDrop = 0.03f + (0.04f * MathF.Cos(2f * p)),
            Hips = new Vector3(0f, 8f * s, 0f),
            Torso = new Vector3(14f, -6f * s, 0f),
            Head = new Vector3(-10f, 4f * s, 0f),
            UpperArmLeft = new Vector3(45f * s, 0f, -8f),
            ForearmLeft = new Vector3(-75f + (15f * s), 0f, 0f),
            UpperArmRight = new Vector3(-45f * s, 0f, 8f),
            ForearmRight = new Vector3(-75f - (15f * s), 0f, 0f),
            ThighLeft = new Vector3(-12f - (42f * s), 0f, 0f),
            ShinLeft = new Vector3(Knee(p), 0f, 0f),
            ThighRight = new Vector3(-12f + (42f * s), 0f, 0f),
            ShinRight = new Vector3(Knee(p + MathF.PI), 0f, 0f),
        };
    }

    /// <summary>The knee folds as the leg swings back and through, and straightens as the foot reaches forward.</summary>
    private static float Knee(float phase) => 12f + (70f * MathF.Max(0f, -MathF.Sin(phase - 0.9f)));

    /// <summary>Knees tucked up, arms thrown up and out: clear from behind against the track.</summary>
    private static Pose Jump(float t)
    {
        float k = Smooth(Math.Clamp(t / 0.35f, 0f, 1f));
        return new Pose
        {
            HipDrop = 0.12f * (1f - k),
            Torso = new Vector3(Mix(20f, 8f, k), 0f, 0f),
            Head = new Vector3(Mix(-5f, -12f, k), 0f, 0f),
            UpperArmLeft = new Vector3(Mix(30f, -150f, k), 0f, Mix(-10f, -30f, k)),
            ForearmLeft = new Vector3(Mix(-40f, -25f, k), 0f, 0f),
            UpperArmRight = new Vector3(Mix(30f, -150f, k), 0f, Mix(10f, 30f, k)),
            ForearmRight = new Vector3(Mix(-40f, -25f, k), 0f, 0f),
            ThighLeft = new Vector3(Mix(10f, -80f, k), 0f, -4f),
            ShinLeft = new Vector3(Mix(30f, 105f, k), 0f, 0f),
            ThighRight = new Vector3(Mix(20f, -55f, k), 0f, 4f),
            ShinRight = new Vector3(Mix(40f, 95f, k), 0f, 0f),
        };
    }

    /// <summary>Coming down: legs reaching for the ground, arms spread and paddling for balance.</summary>
    private static Pose Fall(float t)
    {
        float s = MathF.Sin(t * TAU);
        return new Pose
        {
            Torso = new Vector3(-6f, 0f, 0f),
            Head = new Vector3(8f, 0f, 0f),
            UpperArmLeft = new Vector3(-50f + (12f * s), 0f, -65f - (10f * s)),
            ForearmLeft = new Vector3(-20f, 0f, 0f),
            UpperArmRight = new Vector3(-50f - (12f * s), 0f, 65f - (10f * s)),
            ForearmRight = new Vector3(-20f, 0f, 0f),
            ThighLeft = new Vector3(-35f + (8f * s), 0f, -6f),
            ShinLeft = new Vector3(35f, 0f, 0f),
            ThighRight = new Vector3(5f - (8f * s), 0f, 6f),
            ShinRight = new Vector3(50f, 0f, 0f),
        };
    }

    /// <summary>A hard landing: the body folds into a deep crouch, pitched forward, and springs back up.</summary>
    private static Pose Tumble(float t)
    {
        float k = MathF.Sin(MathF.PI * Math.Clamp(t / 0.9f, 0f, 1f));
        return new Pose
        {
            HipDrop = 0.42f * k,
            Hips = new Vector3(0f, 0f, 6f * k),
            Torso = new Vector3(14f + (46f * k), 0f, 0f),
            Head = new Vector3(-10f - (25f * k), 0f, 0f),
            UpperArmLeft = new Vector3(-70f * k, 0f, -20f * k),
            ForearmLeft = new Vector3(-60f + (30f * k), 0f, 0f),
            UpperArmRight = new Vector3(-70f * k, 0f, 20f * k),
            ForearmRight = new Vector3(-60f + (30f * k), 0f, 0f),
            ThighLeft = new Vector3(-12f - (68f * k), 0f, -6f * k),
            ShinLeft = new Vector3(12f + (100f * k), 0f, 0f),
            ThighRight = new Vector3(-12f - (58f * k), 0f, 6f * k),
            ShinRight = new Vector3(12f + (95f * k), 0f, 0f),
        };
    }

    /// <summary>Down onto the back, leading leg straight and the other tucked, one hand trailing on the ground.</summary>
    private static Pose Slide(float t)
    {
        float k = Smooth(Math.Clamp(t / 0.14f, 0f, 1f));
        return new Pose
        {
            HipDrop = SLIDE_HIP_DROP * k,
            Hips = new Vector3(-68f * k, 0f, 0f),
            Torso = new Vector3(14f - (4f * k), 0f, 0f),
            Head = new Vector3(-10f + (52f * k), 0f, 0f),
            UpperArmLeft = new Vector3(Mix(0f, 35f, k), 0f, Mix(-8f, -45f, k)),
            ForearmLeft = new Vector3(Mix(-75f, -10f, k), 0f, 0f),
            UpperArmRight = new Vector3(Mix(0f, -40f, k), 0f, Mix(8f, 25f, k)),
            ForearmRight = new Vector3(Mix(-75f, -50f, k), 0f, 0f),
            ThighLeft = new Vector3(Mix(-12f, -8f, k), 0f, -4f * k),
            ShinLeft = new Vector3(Mix(12f, 4f, k), 0f, 0f),
            ThighRight = new Vector3(Mix(-12f, -40f, k), 0f, 8f * k),
            ShinRight = new Vector3(Mix(12f, 95f, k), 0f, 0f),
        };
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Apply(Animator animator, in Pose pose, float weight)
    {
        RunnerSkeleton? skeleton = animator.GetComponent<RunnerSkeleton>();
        if (skeleton?.hips is null)
        {
            return;
        }

        Transform hips = skeleton.hips;
        Vector3 rest = new(0f, RunnerArt.HIP_HEIGHT - pose.HipDrop, 0f);
        hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, rest, weight);
        Turn(hips, pose.Hips, weight);
        Turn(skeleton.torso, pose.Torso, weight);
        Turn(skeleton.head, pose.Head, weight);
        Turn(skeleton.upperArmLeft, pose.UpperArmLeft, weight);
        Turn(skeleton.forearmLeft, pose.ForearmLeft, weight);
        Turn(skeleton.upperArmRight, pose.UpperArmRight, weight);
        Turn(skeleton.forearmRight, pose.ForearmRight, weight);
        Turn(skeleton.thighLeft, pose.ThighLeft, weight);
        Turn(skeleton.shinLeft, pose.ShinLeft, weight);
        Turn(skeleton.thighRight, pose.ThighRight, weight);
        Turn(skeleton.shinRight, pose.ShinRight, weight);
    }

    private static void Turn(Transform? joint, Vector3 euler, float weight)
    {
        if (joint is null)
        {
            return;
        }

        Quaternion target = MathUtil.FromEulerDegrees(euler);
        joint.LocalRotation = weight >= 1f ? target : Quaternion.Slerp(joint.LocalRotation, target, weight);
    }

    private static float Mix(float from, float to, float k) => from + ((to - from) * k);

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    /// <summary>One frame of a clip: a rotation per joint, in degrees, and how far the hips sit below standing.</summary>
    private struct Pose
    {
        public float HipDrop;
        public Vector3 Hips;
        public Vector3 Torso;
        public Vector3 Head;
        public Vector3 UpperArmLeft;
        public Vector3 ForearmLeft;
        public Vector3 UpperArmRight;
        public Vector3 ForearmRight;
        public Vector3 ThighLeft;
        public Vector3 ShinLeft;
        public Vector3 ThighRight;
        public Vector3 ShinRight;
    }
}
