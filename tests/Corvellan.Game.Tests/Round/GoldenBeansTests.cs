/*
 * Checks the golden bean count in a headless scene: spending a bean, earning beans from a reward
 * video, and picking up a count that something else wrote to the store. Except in the first-grant
 * test, the store is filled before the scene is built, because the script takes its starting count
 * from there. The tests then call the script directly and compare the places that must agree: the
 * field, the shown text and the stored number. The button and countdown tests move time only with
 * the host's Frame and Advance, in 0.05 s frames, so they never wait on a real clock.
 */
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class GoldenBeansTests
{
    /// <summary>
    /// The frame runs before the lookup so that the script has started from whatever prefs already
    /// holds; values stored later need ReloadFromPreferences. This scene has no RemoteCfg, so a
    /// reward falls back to 10 beans and a 60 s countdown.
    /// </summary>
    private static (HeadlessHost Host, GoldenBeansScript Beans) Scene(MemoryPreferences prefs)
    {
        var host = new HeadlessHost(1080, 2160, prefs, frameSeconds: 0.05);
        host.LoadScene(b => b.Create("GoldenBeans").AddComponent<GoldenBeansScript>());
        host.Frame();
        return (host, host.Engine.FindComponent<GoldenBeansScript>()!);
    }

    /// <summary>
    /// With 0 held the call answers false and the count stays 0 instead of going to -1. Holding 1
    /// is the edge where the last bean may still be spent.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 0)]
    [InlineData(5, true, 4)]
    public void Minus_one_takes_a_bean_only_when_there_is_one(int held, bool answer, int after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("GoldenBeans", held);
        var (host, beans) = Scene(prefs);
        Assert.Equal(answer, beans.MinusOneGoldenBean());
        Assert.Equal(after, beans.goldenBeans);
        Assert.Equal(after.ToString(), beans.CountText);
        Assert.Equal(after, prefs.GetInt("GoldenBeans"));
        // A successful spend logs the new count once. A refused one must log nothing, so the
        // search for the text ending in 0 finds no line.
        Assert.Equal(answer ? 1 : 0, ((MemoryLog)host.Engine.Log).Lines.Count(l => l.Contains("金豆：" + after)));
    }

    /// <summary>
    /// The countdown starts at 60 and steps once a second: blank at 0.9 s, "59" at 1.1 s, "0" at
    /// 60.1 s, blank with the button enabled at 61.1 s. Reaching "0" does not free the button; one
    /// more step does.
    /// </summary>
    [Fact]
    public void A_reward_adds_beans_and_holds_the_button_for_the_countdown()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("GoldenBeans", 3);
        var (host, beans) = Scene(prefs);
        beans.dealwithRewardVideoCallback(false);
        Assert.Equal((13, "13", 13), (beans.goldenBeans, beans.CountText, prefs.GetInt("GoldenBeans")));
        Assert.False(beans.VideoButtonEnabled);
        host.Advance(0.9);
        Assert.Equal("", beans.CountdownText);              // unchanged for the first second
        host.Advance(0.2);
        Assert.Equal("59", beans.CountdownText);
        host.Advance(59);
        Assert.Equal("0", beans.CountdownText);
        Assert.False(beans.VideoButtonEnabled);
        host.Advance(1.0);
        Assert.Equal("", beans.CountdownText);
        Assert.True(beans.VideoButtonEnabled);               // usable again 61 s after the reward
    }

    /// <summary>
    /// The sums pass 2,147,483,647 by 6, by 1, and with a total of 3,000,000,000, which plain int
    /// addition would wrap to -1,294,967,296.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 4, 10)]     // a hoard edited into the store
    [InlineData(int.MaxValue, 1)]
    [InlineData(2_000_000_000, 1_000_000_000)] // a server's grant that large
    public void A_reward_that_would_pass_the_largest_count_stops_there_instead_of_turning_negative(int held, int perVideo)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("GoldenBeans", held);
        var host = new HeadlessHost(1080, 2160, prefs, frameSeconds: 0.05);
        host.LoadScene(b =>
        {
            b.Create("GoldenBeans").AddComponent<GoldenBeansScript>();
            b.Create("RemoteCfg").AddComponent<RemoteCfg>();
        });
        host.Frame();
        var beans = host.Engine.FindComponent<GoldenBeansScript>()!;
        // Set after the frame, when RemoteCfg has already applied its defaults, so that this value
        // is the one in force when the reward comes.
        host.Engine.FindComponent<RemoteCfg>()!.goldenBeansPreVideo = perVideo;

        beans.dealwithRewardVideoCallback(false);

        Assert.Equal((int.MaxValue, "2147483647", int.MaxValue), (beans.goldenBeans, beans.CountText, prefs.GetInt("GoldenBeans")));
    }

    [Fact]
    public void A_first_grant_written_after_creation_reaches_the_count_and_survives_the_next_round()
    {
        var prefs = new MemoryPreferences();                  // a fresh install: no "GoldenBeans"
        var (_, beans) = Scene(prefs);
        Assert.False(beans.MinusOneGoldenBean());
        prefs.SetInt("GoldenBeans", 10);                       // the remote settings grant the first beans
        // The reload has to come between the outside write and the next spend: the spend then goes
        // from 10 to 9 instead of being refused on the earlier count of 0.
        beans.ReloadFromPreferences();
        Assert.Equal(("10", 10), (beans.CountText, beans.goldenBeans));
        Assert.True(beans.MinusOneGoldenBean());
        Assert.Equal(9, prefs.GetInt("GoldenBeans"));
    }

    /// <summary>
    /// The rows cover an ordinary grant, a zero interval, and a negative grant, which is added as
    /// it is: 3 - 2 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(7, 30, 3 + 7)]
    [InlineData(10, 0, 3 + 10)]
    [InlineData(-2, 5, 3 - 2)]
    public void A_reward_reads_the_remote_settings_as_they_are_at_that_moment(int perVideo, int interval, int after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("GoldenBeans", 3);
        var host = new HeadlessHost(1080, 2160, prefs, frameSeconds: 0.05);
        host.LoadScene(b =>
        {
            b.Create("GoldenBeans").AddComponent<GoldenBeansScript>();
            b.Create("RemoteCfg").AddComponent<RemoteCfg>();
        });
        host.Frame();
        var beans = host.Engine.FindComponent<GoldenBeansScript>()!;
        var cfg = host.Engine.FindComponent<RemoteCfg>()!;
        Assert.True(cfg.Applied);                              // no remote service: the defaults were applied
        // A later fetch writes new values into the record the beans found on creation.
        cfg.goldenBeansPreVideo = perVideo;
        cfg.videoAllowInterval = interval;

        // The argument is true here and false in the other tests; the count grows by the same rule
        // with either value.
        beans.dealwithRewardVideoCallback(true);
        Assert.Equal((after, after.ToString(), after), (beans.goldenBeans, beans.CountText, prefs.GetInt("GoldenBeans")));
        Assert.False(beans.VideoButtonEnabled);
        host.Advance(1.1);
        // One step has passed by 1.1 s, so 30 shows "29" and 5 shows "4", while an interval of 0
        // has already finished and shows nothing.
        Assert.Equal(interval == 0 ? "" : (interval - 1).ToString(), beans.CountdownText);
        if (interval > 0)
        {
            Assert.False(beans.VideoButtonEnabled);
            host.Advance(interval - 0.2);                      // interval + 0.9 s after the reward
            Assert.False(beans.VideoButtonEnabled);
            host.Advance(0.2);
        }
        Assert.True(beans.VideoButtonEnabled);                 // usable again interval + 1 s after the reward
        Assert.Equal("", beans.CountdownText);
    }
}
