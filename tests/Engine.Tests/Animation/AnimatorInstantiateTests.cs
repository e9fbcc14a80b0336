/*
 * Checks what Instantiate carries over to a copied animator: the controller reference and the
 * update mode are kept, while parameters and playback begin at the controller's defaults. Sharing
 * one controller relies on the rule in the last test, that it refuses new states and parameters
 * once an animator uses it.
 */
using System;
using Engine.Animation;
using Engine.Hosting;
using Engine.Objects;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class AnimatorInstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = AnimatorTestKit.CreateHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Copies_share_the_controller_but_keep_their_own_parameters_and_state()
    {
        AnimatorController controller = AnimatorTestKit.Toast();
        GameObject template = GameObject.CreateTemplate("toast");
        Animator original = template.AddComponent<Animator>();
        original.Controller = controller;
        original.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        Animator first = EngineObject.Instantiate(original);
        Animator second = EngineObject.Instantiate(original);
        first.SetBool("show", true);
        // Half a second is well past Toast's 0.1 second blend, so first has settled in Shown;
        // second stays Hidden because its own "show" is still false.
        _host.StepSeconds(0.5);

        Assert.Same(controller, first.Controller);
        Assert.Same(controller, second.Controller);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, second.UpdateMode);
        Assert.True(first.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.True(second.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.False(second.GetBool("show"));
        Assert.False(original.GetBool("show"));
    }

    [Fact]
    public void A_copy_made_mid_animation_starts_afresh()
    {
        Animator original = AnimatorTestKit.AddAnimator(AnimatorTestKit.Toast());
        original.SetBool("show", true);
        _host.StepSeconds(0.5);

        Animator copy = EngineObject.Instantiate(original);

        // Read without a step after the copy, so Hidden is where the copy begins and not the end
        // of a blend back.
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.False(copy.GetBool("show"));
        Assert.True(original.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
    }

    [Fact]
    public void A_controller_in_use_can_no_longer_change()
    {
        AnimatorController controller = AnimatorTestKit.Toast();
        AnimatorTestKit.AddAnimator(controller);

        // Both names are new to the controller, so only its being in use can cause these
        // exceptions.
        Assert.Throws<InvalidOperationException>(() => controller.AddState("Late", 1f));
        Assert.Throws<InvalidOperationException>(() => controller.AddTrigger("late"));
    }
}
