/*
 * Checks the screen area left after the host's insets are taken off. The insets belong to the
 * current engine and the area follows the present window size, so tests create a host first and
 * may resize it after setting them.
 */
using System;
using Engine.Devices;
using Engine.Hosting;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class SafeAreaTests
{
    [Fact]
    public void The_safe_area_is_the_whole_screen_until_the_host_sets_insets()
    {
        using HeadlessHost host = UiTestScene.CreateHost(720, 1280);

        Assert.Equal(new UiRect(0, 0, 720, 1280), Screen.SafeArea);
    }

    /// <summary>
    /// In the first row the height is 1280 - 90 - 40 = 1150, starting at the bottom inset of 40. In
    /// the last, the origin's y stops at the screen height of 1280.
    /// </summary>
    [Theory]
    // Insets left, top, right, bottom; the area's origin is the bottom-left corner.
    [InlineData(0f, 90f, 0f, 40f, 720, 1280, 0f, 40f, 720f, 1150f)]
    [InlineData(60f, 0f, 30f, 20f, 1280, 720, 60f, 20f, 1190f, 700f)]
    // Insets beyond the screen leave nothing rather than a negative area.
    [InlineData(500f, 0f, 500f, 2000f, 720, 1280, 500f, 1280f, 0f, 0f)]
    public void Insets_cut_bands_off_the_screen_and_follow_its_size(float left, float top, float right, float bottom, int width, int height, float x, float y, float w, float h)
    {
        using HeadlessHost host = UiTestScene.CreateHost(100, 100);
        Screen.SetSafeAreaInsets(left, top, right, bottom);

        host.Context.ScreenWidth = width;
        host.Context.ScreenHeight = height;

        Assert.Equal(new UiRect(x, y, w, h), Screen.SafeArea);
    }

    [Fact]
    public void Each_engine_has_its_own_insets_and_refuses_negative_ones()
    {
        // The first host is disposed before the second is created, so leftover insets would show
        // up in the final assertion.
        using (HeadlessHost first = UiTestScene.CreateHost(100, 100))
        {
            Screen.SetSafeAreaInsets(10, 10, 10, 10);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSafeAreaInsets(0, -1, 0, 0));
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSafeAreaInsets(float.NaN, 0, 0, 0));
        }

        using HeadlessHost second = UiTestScene.CreateHost(100, 100);
        Assert.Equal(new UiRect(0, 0, 100, 100), Screen.SafeArea);
    }
}
