using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Ads;

public sealed class HttpAdNetworkTests
{
    private static string[] Only(AdRig rig, params string[] names) => rig.Names.Where(names.Contains).ToArray();

    [Fact]
    public void An_interstitial_opens_shows_and_closes_on_its_button_only_after_its_seconds()
    {
        using var rig = new AdRig();
        rig.Server.Interstitial = AdFill.Picture(closeAfterSeconds: 3);
        rig.InitAndSettle();
        rig.LoadInterstitial();
        Assert.True(rig.Network.IsInterstitialReady, rig.Explain());

        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.Equal(["InterstitialOpened", "InterstitialAdOpened", "InterstitialShowSucceeded", "InterstitialAdShowSucceeded"],
            Only(rig, "InterstitialOpened", "InterstitialAdOpened", "InterstitialShowSucceeded", "InterstitialAdShowSucceeded", "InterstitialClosed"));
        Assert.False(rig.Network.IsInterstitialReady);

        // Before its seconds: no close button, and neither Escape nor a tap where it will be closes it.
        rig.Host.Advance(2.5);
        Assert.False(rig.Overlay.CloseShown);
        Assert.Equal(1, rig.Overlay.SecondsLeft);
        rig.Host.Key("Escape");
        rig.Tap(rig.Overlay.Layout().Close.Center);
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.DoesNotContain("InterstitialClosed", rig.Names);

        rig.Host.Advance(0.5);
        Assert.True(rig.Overlay.CloseShown);
        rig.Tap(rig.Overlay.Layout().Close.Center);
        rig.Host.Frame();
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Equal(["InterstitialClosed", "InterstitialAdClosed"], Only(rig, "InterstitialClosed", "InterstitialAdClosed"));
        Assert.True(rig.Until(() => rig.Names.Contains("ImpressionSuccess")), rig.Explain());
        var impression = Assert.Single(rig.Server.Reports("impression"));
        Assert.Equal("house-007", impression.Json["id"]);
        Assert.Equal("interstitial", impression.Json["kind"]);
        Assert.All(rig.Server.Requests, r => Assert.Equal("9f4a2c60e", r.AppKey));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("9f4a2c60e"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_end_reports_the_reward_before_the_rewarded_events_then_closes()
    {
        using var rig = new AdRig();
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 3));
        rig.InitAndSettle();
        Assert.True(rig.Network.IsRewardedVideoAvailable, rig.Explain());
        var reportsAtReward = -1;
        rig.At["RewardedAdRewarded"] = () => reportsAtReward = rig.Server.Reports("reward").Count;

        rig.Network.ShowRewardedVideo();
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedVideoOpened")), rig.Explain());
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.Equal(3, rig.Overlay.SecondsLeft);
        rig.Host.Advance(1.5);
        Assert.Equal(2, rig.Overlay.SecondsLeft);
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedAdClosed"), 15), rig.Explain());

        Assert.Equal(["RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoStarted", "RewardedVideoEnded",
                "RewardedVideoRewarded", "RewardedAdRewarded", "RewardedVideoClosed", "RewardedAdClosed"],
            Only(rig, "RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoStarted", "RewardedVideoEnded",
                "RewardedVideoRewarded", "RewardedAdRewarded", "RewardedVideoClosed", "RewardedAdClosed"));
        Assert.Equal(1, reportsAtReward);
        var reward = Assert.Single(rig.Server.Reports("reward"));
        Assert.Equal("house-010", reward.Json["id"]);
        Assert.Equal(3.0, double.Parse(reward.Json["watchedSeconds"], System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.Contains("rewardAmount: 10", rig.Args("RewardedAdRewarded"));
        Assert.False(rig.Network.IsShowingFullScreen);
        // The next video loads by itself after the close.
        Assert.True(rig.Until(() => rig.Server.Fills("rewarded") == 2 && rig.Network.IsRewardedVideoAvailable), rig.Explain());
    }
}
