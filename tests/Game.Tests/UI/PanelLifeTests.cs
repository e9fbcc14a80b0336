/*
 * Checks in which order a panel's hooks run, and when its object, canvas group and the share bar
 * change as it opens, fades and closes. Each test builds a hub through HubFixture.Build, hands it
 * probe panels in h.panels, and then opens them directly or by invoking a hub event with a
 * PanelType. ProbePanel writes its hook calls to a Journal that the tests compare as a list.
 * Checks made straight after Open or Close see the start of a fade, and frames must be stepped to
 * see its end.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Timing;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

public sealed class PanelLifeTests
{
    [Fact]
    public void Every_registered_panel_of_the_kind_opens_and_a_kind_without_panels_opens_nothing()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? a = null;
        ProbePanel? b = null;
        ProbePanel? other = null;
        Global hub = HubFixture.Build((h, go) =>
        {
            a = HubFixture.Panel<ProbePanel>(go, "A", PanelType.LIFE_SHOP);
            other = HubFixture.Panel<ProbePanel>(go, "Other", PanelType.SPIN);
            b = HubFixture.Panel<ProbePanel>(go, "B", PanelType.LIFE_SHOP);
            h.panels = new BasePanel[] { a, other, b };
        });

        // Init has already run once by the end of Build, before anything is opened.
        Assert.Equal(new[] { "Init" }, a!.Journal);
        hub.GameE.OpenPanel.Invoke(PanelType.LIFE_SHOP);
        Assert.True(a.IsOpen && b!.IsOpen);
        Assert.False(other!.IsOpen);

        hub.GameE.OpenPanel.Invoke(PanelType.INVENTORY);
        Assert.False(other.IsOpen);
    }

    [Fact]
    public void Opening_an_open_panel_changes_nothing_and_the_fade_ends_in_after_showed()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? panel = null;
        Global hub = HubFixture.Build((h, go) =>
        {
            panel = HubFixture.Panel<ProbePanel>(go, "P", PanelType.COIN_DETAIL);
            h.panels = new BasePanel[] { panel };
        });

        // With the time scale at zero, the fade can reach its end only if it runs on unscaled
        // time.
        Time.TimeScale = 0f;
        panel!.Open();
        panel.Open();
        // Two calls to Open leave a single AfterOpen, and the alpha is still 0 because no frame
        // has been stepped.
        Assert.Equal(new[] { "Init", "AfterOpen" }, panel.Journal);
        Assert.Equal(0f, panel.canvasGroup!.Alpha);

        game.StepSeconds(0.3);
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.Equal(new[] { "Init", "AfterOpen", "AfterShowed" }, panel.Journal);

        panel.Close();
        Assert.Contains("UIReset", panel.Journal);
        // Close resets the panel at once, but the object has to stay active while the fade out is
        // drawn.
        Assert.True(panel.GameObject.ActiveSelf);
        game.StepSeconds(0.3);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_without_a_group_shows_and_hides_at_once_and_never_hears_after_showed()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? panel = null;
        HubFixture.Build((h, go) =>
        {
            panel = HubFixture.Panel<ProbePanel>(go, "P", PanelType.UPDATE, withGroup: false);
            h.panels = new BasePanel[] { panel };
        });

        panel!.Open();
        Assert.True(panel.GameObject.ActiveSelf);
        // A full second gives AfterShowed ample time to arrive, so its absence below is not just a
        // matter of checking too early.
        game.StepSeconds(1);
        panel.Close();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.DoesNotContain("AfterShowed", panel.Journal);
    }

    [Fact]
    public void Closing_restores_the_share_bar_and_force_close_leaves_it_as_the_panel_set_it()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? hider = null;
        ShareUI? bar = null;
        HubFixture.Build((h, go) =>
        {
            bar = HubFixture.ShareBar(go);
            h.shareBar = bar;
            hider = HubFixture.Panel<ProbePanel>(go, "Hider", PanelType.LOGIN);
            // This makes Open hide the share bar for as long as the panel is up.
            hider.IsActiveShareUI = false;
            h.panels = new BasePanel[] { hider };
        });

        Assert.True(bar!.IsActive);
        hider!.Open();
        Assert.False(bar.IsActive);
        hider.Close();
        Assert.True(bar.IsActive);

        // Lets the first close finish, so that ForceClose is tried on a fresh opening.
        game.StepSeconds(0.5);
        hider.Open();
        hider.ForceClose();
        // No frame is stepped here: ForceClose deactivates the object immediately and leaves the
        // bar hidden, where Close brought it back.
        Assert.False(bar.IsActive);
        Assert.False(hider.GameObject.ActiveSelf);
    }

    [Fact]
    public void Data_is_handed_over_before_the_first_open_runs_init()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? panel = null;
        Global hub = HubFixture.Build((h, go) =>
        {
            panel = HubFixture.Panel<ProbePanel>(go, "P", PanelType.EVENT_TIMEOUT);
            h.panels = new BasePanel[] { panel };
        });
        // Drops the Init entry left by Build. The list below then shows that opening hands over
        // the data first and does not run Init again.
        panel!.Journal.Clear();

        hub.GameE.OpenPanelWithData.Invoke(PanelType.EVENT_TIMEOUT, new object[] { 1234 });
        Assert.Equal(new[] { "SetData 1234", "AfterOpen" }, panel.Journal);
    }

    [Fact]
    public void A_popup_grows_from_zero_to_the_scale_captured_at_its_first_init_every_time()
    {
        using GameHost game = GameHost.Start();
        ProbePopup? popup = null;
        HubFixture.Build((h, go) =>
        {
            popup = HubFixture.Panel<ProbePopup>(go, "Popup", PanelType.RATING);
            popup.popup = popup.GameObject.CreateChild("Body").Transform;
            popup.popup.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            h.panels = new BasePanel[] { popup };
        });

        Time.TimeScale = 0f;
        // The second round would fail if reopening took its target from the scale at that moment,
        // or if the scale drifted from one opening to the next.
        for (int round = 0; round < 2; round++)
        {
            popup!.Open();
            Assert.Equal(Vector3.Zero, popup.popup!.LocalScale);
            game.Step(3);
            // The upper limit is 1, above the final 0.8, which leaves room for the growth to
            // overshoot before it settles.
            Assert.True(popup.popup.LocalScale.X is > 0f and < 0.8f + 0.2f);
            game.StepSeconds(0.3);
            Assert.Equal(new Vector3(0.8f, 0.8f, 1f), popup.popup.LocalScale);
            popup.Close();
            game.StepSeconds(0.3);
        }
    }

    [Fact]
    public void A_panel_opened_again_while_fading_out_stays_open()
    {
        using GameHost game = GameHost.Start();
        ProbePanel? panel = null;
        HubFixture.Build((h, go) =>
        {
            panel = HubFixture.Panel<ProbePanel>(go, "P", PanelType.INVENTORY);
            h.panels = new BasePanel[] { panel };
        });

        panel!.Open();
        game.StepSeconds(0.3);
        panel.Close();
        // Five frames are meant to catch the panel in the middle of its fade. The 0.6 seconds
        // after reopening outlast the 0.3 allowed for a fade elsewhere, so a leftover step of the
        // close would show as an inactive object or a lower alpha.
        game.Step(5);
        panel.Open();
        game.StepSeconds(0.6);
        Assert.True(panel.IsOpen);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1f, panel.canvasGroup!.Alpha);
    }

    internal sealed class ProbePanel : BasePanel
    {
        /// <summary>
        /// Entries are added in call order, so comparing the whole list also catches repeated and
        /// unexpected calls.
        /// </summary>
        public readonly List<string> Journal = new();

        public override void Init()
        {
            base.Init();
            Journal.Add("Init");
        }

        /// <summary>
        /// Records the first element only, so 1234 becomes "SetData 1234"; an empty array would
        /// throw.
        /// </summary>
        public override void SetData(object[] data) => Journal.Add("SetData " + data[0]);

        protected override void AfterOpen() => Journal.Add("AfterOpen");

        protected override void AfterShowed() => Journal.Add("AfterShowed");

        public override void UIReset() => Journal.Add("UIReset");
    }

    /// <summary>
    /// Adds nothing, so the test sees the behaviour of BasePopup alone.
    /// </summary>
    internal sealed class ProbePopup : BasePopup
    {
    }
}
