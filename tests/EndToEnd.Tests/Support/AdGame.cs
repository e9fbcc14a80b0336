using System;
using System.IO;
using Engine.Hosting;
using Engine.Timing;
using Game.Ads;
using Game.Composition;
using Game.Core;
using Platform;
using Xunit;

namespace EndToEnd.Tests.Support;

/// <summary>The whole game in-process, headless on a manual clock, with the build's ad units and the ad network filling or failing its loads.</summary>
internal static class AdGame
{
    /// <summary>Starts from the loading scene with its data in <paramref name="dataPath"/>.</summary>
    public static HeadlessHost Start(string dataPath, AdFill fill)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = dataPath,
            Scenes = GameScenes.Definitions,
            Seed = 1,
            DevelopmentBuild = true,
        });
        AdsSettings build = AdsSettings.Load(_ => null, null, Path.Combine(AppContext.BaseDirectory, AdsSettings.BUILD_FILE), warning => Assert.Fail(warning));
        Assert.NotEmpty(build.RewardedId);
        AdsSettings.Current = build;
        AdNetwork.Current.Settings = new AdNetworkSettings { Fill = fill };
        host.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        return host;
    }
}
