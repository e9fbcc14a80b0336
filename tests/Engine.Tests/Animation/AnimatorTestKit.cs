using System.Collections.Generic;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Tests.Animation;

internal static class AnimatorTestKit
{
    public const float FRAME = 1f / 60f;

    /// <summary>A host past its first frame, whose step is nominal rather than one 60th, so frame counts map to seconds.</summary>
    public static HeadlessHost CreateHost()
    {
        var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Seed = 1 });
        host.Step();
        return host;
    }

    public static Animator AddAnimator(AnimatorController controller, string name = "animated")
    {
        Animator animator = new GameObject(name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// The interface toast: "show" moves it between Hidden (height 0) and Shown (height 10). Its clips follow the
    /// weight contract, so a cross-fade between them puts the height exactly weight of the way across.
    /// </summary>
    public static AnimatorController Toast(float blend = 0.1f)
    {
        var c = new AnimatorController();
        c.AddBool("show");
        c.AddState("Hidden", 0.25f, Height(0f));
        c.AddState("Shown", 0.25f, Height(10f));
        c.AddTransition("Hidden", "Shown").WhenTrue("show").Blend(blend);
        c.AddTransition("Shown", "Hidden").WhenFalse("show").Blend(blend);
        return c;
    }

    public static IAnimationClip Height(float y) => new AnimationClip((animator, _, weight) =>
    {
        Transform t = animator.Transform;
        t.LocalPosition = t.LocalPosition with { Y = t.LocalPosition.Y + ((y - t.LocalPosition.Y) * weight) };
    });

    public static List<string> CaptureWarnings(HeadlessHost host)
    {
        var warnings = new List<string>();
        host.Context.Log.AddListener(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        });
        return warnings;
    }
}
