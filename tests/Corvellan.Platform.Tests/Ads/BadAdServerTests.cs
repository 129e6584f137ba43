/*
 * Sets the loopback ad server up to misbehave and checks how the ad client reports it. A table
 * maps each case name to an ad kind, a server answer, the expected code and part of the expected
 * reason; one theory runs the whole table through load, failure event, log line and a vain attempt
 * to show. A second theory takes a video that plays properly and spoils only the confirmation of
 * its reward. Both go through AdRig, whose waiting loop runs the frames, so server answers have to
 * be in place before the load that asks for them starts.
 */
using System.Diagnostics;
using System.Text;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Ads;

/// <summary>
/// What a broken, slow or hostile ad server gets: a failure event with its code and reason, a log line,
/// nothing available or shown, no fault, and an answer no later than the limit that was passed.
/// </summary>
public sealed class BadAdServerTests
{
    /// <summary>
    /// The byte ceilings are 1 &lt;&lt; 20 = 1048576, the number quoted in the expected reasons.
    /// The huge cases go one byte over it or send 3 &lt;&lt; 20, so changing the ceiling means
    /// changing the table too.
    /// </summary>
    private static readonly AdClientLimits Limits = AdRig.Quick with { MaxPictureBytes = 1 << 20, MaxVideoBytes = 1 << 20 };

    private static byte[] Bytes(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Keeps the first bytes of a valid file, so that its format can still be recognised, and
    /// follows them with filler. The filler is computed rather than random (11, 48, 85, ...,
    /// wrapping at 256), so a failing case fails the same way again.
    /// </summary>
    private static byte[] Garbage(byte[] head, int keep, int more) =>
        [.. head.Take(keep), .. Enumerable.Range(0, more).Select(i => (byte)(i * 37 + 11))];

    /// <summary>
    /// Builds a tiny valid PNG and overwrites only the size it declares. That lets a 30000 x 30000
    /// picture be claimed by a download of a few bytes, so the byte ceiling cannot be what refuses
    /// it.
    /// </summary>
    private static byte[] PictureDeclaring(int w, int h)
    {
        // In a PNG the signature (8 bytes), the chunk length (4) and the chunk type (4) come
        // first, so the width starts at 16 and the height at 20, both big-endian. The chunk's
        // checksum is not recomputed; the case still expects the size as the reason.
        var png = TestPictures.Png(4, 4, (_, _) => TestPictures.Gold);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    /// <summary>
    /// The kind picks the server slot that is filled, the load that is started and the failure
    /// event that is awaited.
    /// </summary>
    private const string I = "interstitial", R = "rewarded";

    /// <summary>
    /// Code 1000 goes with a request that got no usable reply (no connection, time-out, error
    /// status), 1001 with a reply whose content is refused. The test also reads the names: a name
    /// ending in "hangs" gets the short limits, and "unreachable" and "unknown application key"
    /// change the rig, so renaming one of these changes what is tested. The fill is a function, so
    /// it is built when its case runs.
    /// </summary>
    private static readonly Dictionary<string, (string Kind, Func<AdFill> Fill, int Code, string Why)> Cases = new()
    {
        ["unreachable"] = (I, () => AdFill.Picture(), 1000, "the fill request failed"),
        ["unknown application key"] = (I, () => AdFill.Picture(), 1000, "does not know the application key (status 401)"),
        ["fill hangs"] = (I, () => AdFill.Picture() with { FillHangs = true }, 1000, "no fill answer from the ad server within 0.5 s"),
        ["fill error status"] = (R, () => AdFill.Video() with { FillStatus = 503 }, 1000, "answered the fill request with status 503"),
        ["fill not JSON"] = (I, () => AdFill.Picture() with { FillJson = "<html>busy</html>" }, 1001, "the fill answer is not JSON"),
        ["fill answer huge"] = (I, () => AdFill.Picture() with { FillJson = "{\"id\":\"" + new string('x', 70_000) + "\"}" }, 1001, "the fill answer is larger than 65536 bytes"),
        ["unknown creative kind"] = (I, () => AdFill.Picture() with { Kind = "playable" }, 1001, "unknown creative kind \"playable\""),
        ["other kind than asked"] = (R, () => AdFill.Video() with { Kind = "interstitial" }, 1001, "answered a interstitial creative to a request for rewarded"),
        ["no media"] = (I, () => AdFill.Picture() with { FillJson = """{"id":"a","kind":"interstitial"}""" }, 1001, "the creative has no media"),
        ["media not http"] = (I, () => AdFill.Picture() with { MediaAddress = "file:///etc/passwd" }, 1001, "the media address \"file:///etc/passwd\" is not an http"),
        ["click address not http"] = (I, () => AdFill.Picture(clickUrl: "javascript:alert(1)"), 1001, "clickUrl \"javascript:alert(1)\" is not an http"),
        ["close after too long"] = (I, () => AdFill.Picture(closeAfterSeconds: 99), 1001, "closeAfterSeconds 99 is not within 0 to 30"),
        ["rewarded without placement"] = (R, () => AdFill.Video() with { FillJson = """{"id":"v","kind":"rewarded","media":"/ads/v1/media/v.avi"}""" }, 1001, "a rewarded creative needs its placement"),
        ["picture hangs"] = (I, () => AdFill.Picture() with { MediaHangs = true }, 1000, "no picture answer from the ad server within 0.5 s"),
        ["picture missing"] = (I, () => AdFill.Picture() with { MediaStatus = 404 }, 1000, "answered the picture request with status 404"),
        ["picture is a web page"] = (I, () => AdFill.Picture(Bytes("<!doctype html><p>hello</p>")), 1001, "the picture is neither PNG nor JPEG"),
        ["broken picture"] = (I, () => AdFill.Picture(Garbage(TestPictures.Interstitial(), 40, 3000)), 1001, "the picture is broken"),
        ["picture declares a huge size"] = (I, () => AdFill.Picture(PictureDeclaring(30000, 30000)), 1001, "the download is a picture of 30000 x 30000 pixels, larger than"),
        ["huge picture"] = (I, () => AdFill.Picture() with { MediaBytes = (1 << 20) + 1 }, 1001, "the picture is larger than 1048576 bytes"),
        ["huge picture, length unsaid"] = (I, () => AdFill.Picture() with { MediaBytes = 3 << 20, MediaDeclaresLength = false }, 1001, "the picture is larger than 1048576 bytes"),
        ["video hangs"] = (R, () => AdFill.Video() with { MediaHangs = true }, 1000, "no video answer from the ad server within 0.5 s"),
        ["video is a picture"] = (R, () => AdFill.Video(TestPictures.Interstitial()), 1001, "the video is not an AVI file"),
        ["broken video"] = (R, () => AdFill.Video(Garbage(TestPictures.RewardedVideo(), 12, 4000)), 1001, "the video is broken"),
        ["video with a broken first picture"] = (R, () => AdFill.Video(TestVideo.Make(8, 6, 2, [(1, 2, 3), (4, 5, 6)], frameOverride: i => i == 0 ? Garbage(TestVideo.Png(8, 6, (1, 2, 3)), 20, 30) : null)), 1001, "the video is broken"),
        ["huge video, length unsaid"] = (R, () => AdFill.Video() with { MediaBytes = 3 << 20, MediaDeclaresLength = false }, 1001, "the video is larger than 1048576 bytes"),
    };

    /// <summary>
    /// Passes only the names, since a case holds a function; the test looks the rest up by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Checks one row of the table from both sides: the failure must be told in the event and in
    /// the log, and afterwards nothing may be available, even when the game asks for a show anyway.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_bad_answer_fails_with_its_code_and_reason_and_nothing_shows(string name)
    {
        var (kind, fill, code, why) = Cases[name];
        // Only the cases that hang need the short limits; the others answer at once, and a loaded machine's
        // first request must not turn their failure into a time-out.
        var hangs = name.EndsWith("hangs", StringComparison.Ordinal);
        // Only the times are lengthened; the byte ceilings stay, because the huge cases depend on
        // them.
        var limits = hangs ? Limits : Limits with
        {
            Answer = TimeSpan.FromSeconds(10), PictureDownload = TimeSpan.FromSeconds(10), VideoDownload = TimeSpan.FromSeconds(10),
        };
        // A null url leaves the rig on its own server. For the unknown key it is the server that
        // expects another key, as Init sends a fixed one.
        using var rig = new AdRig(limits: limits,
            url: name == "unreachable" ? $"http://127.0.0.1:{LoopbackAdServer.FreePort()}/ads" : null,
            serverKey: name == "unknown application key" ? "another-key" : "9f4a2c60e");
        // Has to come before Init, which starts the first rewarded load by itself; an interstitial
        // is loaded only when asked for, further down.
        if (kind == I) rig.Server.Interstitial = fill(); else rig.Server.Rewarded = fill();
        var clock = Stopwatch.StartNew();
        rig.Init();
        var failure = kind == I ? "InterstitialLoadFailed" : "RewardedVideoLoadFailedDemandOnly";
        if (kind == I) rig.Network.LoadInterstitial();

        // Half a second is the limit of the cases that hang; the margin is for a loaded machine.
        var wait = hangs ? 5 : 20;
        Assert.True(rig.Until(() => rig.Names.Contains(failure), wait), rig.Explain());
        Assert.True(clock.Elapsed.TotalSeconds < wait, $"answered within the limit ({clock.Elapsed.TotalSeconds:0.0} s)");
        Assert.Contains($"code: {code}, description: ", rig.Args(failure));
        Assert.Contains(why, rig.Args(failure));
        // A single log line must carry the prefix, the reason and the code at its end; three lines
        // sharing them out would not do.
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WARN Ad network: ", StringComparison.Ordinal) && l.Contains(why) && l.EndsWith($"(code {code}).", StringComparison.Ordinal));
        // The second event differs by kind: the interstitial one repeats the code, the rewarded
        // one only says that no advert is there.
        if (kind == I) Assert.Contains($"code: {code}", rig.Args("InterstitialAdLoadFailed"));
        else Assert.Contains("RewardedAdUnavailable", rig.Names);

        Assert.False(rig.Network.IsInterstitialReady);
        Assert.False(rig.Network.IsRewardedVideoAvailable);
        // Showing without a loaded advert must open nothing, neither at once nor during the half
        // second of frames that follows.
        rig.Network.ShowInterstitial();
        rig.Network.ShowRewardedVideo();
        rig.Host.Advance(0.5);
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Null(rig.Overlay.Current);
        Assert.DoesNotContain(rig.Names, n => n.EndsWith("Opened", StringComparison.Ordinal) || n is "RewardedVideoRewarded" or "RewardedAdRewarded");
    }

    /// <summary>
    /// The video itself is good and plays to its end, so the missing confirmation is the only thing
    /// that can withhold the reward. The advert must still close, or the player would be stuck
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData("refused", "status 403")]
    [InlineData("hangs", "no reward answer from the ad server within 0.5 s")]
    public void A_watched_video_whose_reward_the_server_does_not_confirm_closes_without_a_reward(string how, string why)
    {
        using var rig = new AdRig(limits: Limits);
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 1)) with
        {
            ReportStatus = how == "refused" ? 403 : 204,
            ReportHangs = how == "hangs",
        };
        rig.InitAndSettle();
        rig.Network.ShowRewardedVideo();
        // The wait has to cover one second of video and, in the hanging case, the half-second
        // limit on the report.
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedAdClosed"), 10), rig.Explain());

        Assert.Contains("RewardedVideoEnded", rig.Names);
        Assert.DoesNotContain("RewardedVideoRewarded", rig.Names);
        Assert.DoesNotContain("RewardedAdRewarded", rig.Names);
        // The server received the report in both cases, and only once: a refusal or a time-out is
        // not followed by a second try.
        Assert.Single(rig.Server.Reports("reward"));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WARN Ad network: the ad server did not confirm the reward of house-010", StringComparison.Ordinal)
            && l.Contains(why) && l.EndsWith("; no reward.", StringComparison.Ordinal));
        Assert.False(rig.Network.IsShowingFullScreen);
    }
}
