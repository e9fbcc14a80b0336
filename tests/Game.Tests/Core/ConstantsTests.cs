/*
 * Checks the settings that Constants keeps for a running game: tuning values that one engine can
 * change without affecting another, and the web host from which the platform links are built. A
 * GameHost has to be running before Constants is read or written, since its values start afresh
 * with each engine.
 */
using System;
using System.Threading;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

public sealed class ConstantsTests
{
    [Fact]
    public void The_tuning_values_changed_at_login_belong_to_one_engine()
    {
        using GameHost game = GameHost.Start();
        Constants.MaxHeart = 9;
        Constants.DelayUpdateUserData = 0.5f;

        (int MaxHeart, float Delay) other = default;
        // The second host gets a thread of its own so that both engines are alive at once. Join
        // must come before the assertions, or the tuple could still hold its default zeros.
        var thread = new Thread(() =>
        {
            using GameHost second = GameHost.Start();
            other = (Constants.MaxHeart, Constants.DelayUpdateUserData);
        });
        thread.Start();
        thread.Join();

        // A fresh engine starts at 3 hearts and a 2 second delay, while the first engine keeps its
        // 9.
        Assert.Equal((3, 2.0f), other);
        Assert.Equal(9, Constants.MaxHeart);
    }

    [Theory]
    [InlineData(null, "https://quillmoor.com/user/supporter", "https://quillmoor.com/dailyrewards")]
    [InlineData("http://localhost:5080", "http://localhost:5080/user/supporter", "http://localhost:5080/dailyrewards")]
    [InlineData("https://staging.quillmoor.test/web/", "https://staging.quillmoor.test/web/user/supporter", "https://staging.quillmoor.test/web/dailyrewards")]
    public void The_platform_links_follow_the_configured_host(string? host, string supporterPage, string referralPage)
    {
        using GameHost game = GameHost.Start();
        if (host is not null)
        {
            Constants.PlatformWebHost = host;
        }

        // The null row leaves the built-in host in place. The other rows give a host with and
        // without a closing slash, and both must yield exactly one slash before the path.
        Assert.Equal(supporterPage, Constants.SUBSCRIPTION_SHOP_LINK);
        Assert.Equal(referralPage, Constants.DEFAULT_REFERRAL_LINK);
    }

    [Theory]
    [InlineData("")]
    [InlineData("quillmoor.com")]
    [InlineData("ftp://quillmoor.com/")]
    public void A_host_that_is_no_web_address_is_refused(string host)
    {
        using GameHost game = GameHost.Start();
        Assert.Throws<ArgumentException>(() => Constants.PlatformWebHost = host);
        // A refused assignment must leave the earlier host untouched, so validation has to come
        // before the store.
        Assert.Equal("https://quillmoor.com/", Constants.PlatformWebHost);
    }
}
