/*
 * These tests play the sound effects and the background music on a headless host and read the
 * result from the host's audio event log and the AudioSource. SounderHost and MusicHost store the
 * preferences before they load the scene, and the tests then move time on with Frame or Advance. A
 * music change takes two steps in a fixed order: the track number goes into the "backgroundMusic"
 * preference, then StartSequence runs the routine from IsPlayBackgroundMusic. That routine is
 * handed only a bool, so the number must already be stored. Pause and UnPause stand for a video or
 * advert opening and closing.
 */
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Table;

public class SoundTests
{
    private static readonly AudioClip Click = new("Click.wav", 0.1f), Reject = new("Reject.wav", 0.3f);
    private static readonly AudioClip Track1 = new("Track1.ogg", 60), Track2 = new("Track2.ogg", 60), Track3 = new("Track3.ogg", 60);

    /// <summary>
    /// Passing null leaves the key unset, which lets a test cover a player with no stored choice.
    /// The build callback fills the captured variable while LoadScene runs, so it is set by the
    /// time the tuple is returned.
    /// </summary>
    private static (HeadlessHost, Sounder) SounderHost(string? effects)
    {
        var prefs = new MemoryPreferences();
        if (effects is not null) prefs.SetString("IsSoundEffect", effects);
        var host = new HeadlessHost(1080, 2160, prefs);
        Sounder? s = null;
        host.LoadScene(b =>
        {
            var o = b.Create("Sounder");
            o.AddComponent<AudioSource>();
            s = o.AddComponent<Sounder>(c => { c.ClickSound = Click; c.RejectSound = Reject; });
        });
        host.Frame();
        return (host, s!);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "true" counts as off, as does a missing key.
    /// </summary>
    [Theory]
    [InlineData("True", 2)]
    [InlineData("False", 0)]
    [InlineData("true", 0)]
    [InlineData(null, 0)]
    public void Effects_play_only_when_switched_on_exactly_and_overlap(string? stored, int plays)
    {
        var (host, s) = SounderHost(stored);
        s.PlayClickSound();
        s.PlayRejectSound();
        host.Frame();
        // Both sounds were asked for in the same frame, so two entries in call order show that the
        // second neither replaced nor cut off the first.
        var shots = host.Audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToArray();
        Assert.Equal(plays, shots.Length);
        if (plays == 2) Assert.Equal(["Click", "Reject"], shots);
    }

    /// <summary>
    /// Unlike SounderHost, this runs no frame before returning, so a test can note the time of the
    /// very first tick itself. "Other" is only registered here; it gives a test a second scene to
    /// switch to.
    /// </summary>
    private static (HeadlessHost, BackgroundMusicScript, AudioSource) MusicHost(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("backgroundMusic", stored);
        var host = new HeadlessHost(1080, 2160, prefs);
        BackgroundMusicScript? m = null;
        AudioSource? src = null;
        host.Register("Other", b => b.Create("Something"));
        host.LoadScene(b =>
        {
            var o = b.Create("CrossScenesOjbect");
            src = o.AddComponent<AudioSource>();
            m = o.AddComponent<BackgroundMusicScript>(c =>
            {
                c.BackgroundMusic1 = Track1; c.BackgroundMusic2 = Track2; c.BackgroundMusic3 = Track3;
            });
        });
        return (host, m!, src!);
    }

    [Fact]
    public void The_stored_track_starts_half_a_second_after_the_first_tick_and_lives_across_scenes()
    {
        var (host, _, src) = MusicHost("2");
        host.Frame();
        // The half-second delay is measured from this tick, not from the loading of the scene.
        var firstTick = host.Now;
        host.Advance(0.4);
        Assert.False(src.IsPlaying);
        host.Advance(0.2);
        var play = Assert.Single(host.Audio.Events, e => e.Kind == "play");
        Assert.Equal("Track2", play.Clip);
        // The lower bound allows for rounding; the upper one leaves room for the start to fall on
        // the next frame after 0.5 s.
        Assert.InRange(play.Time - firstTick, 0.499, 0.52);
        Assert.True(src.Loop);

        host.Engine.Scenes.Load("Other");
        host.Advance(1);
        Assert.NotNull(host.Engine.FindObject("CrossScenesOjbect"));
        Assert.True(src.IsPlaying);
        Assert.DoesNotContain(host.Audio.Events, e => e.Kind == "stop");
    }

    [Fact]
    public void Music_off_stops_at_once_and_an_advert_closing_keeps_it_silent()
    {
        var (host, m, src) = MusicHost("3");
        host.Advance(1);
        Assert.True(src.IsPlaying);

        host.Engine.Preferences.SetString("backgroundMusic", "0");
        // No time passes between this call and the check below, so the stop has to happen in the
        // routine's first step, without the half-second wait that a start has.
        m.StartSequence(m.IsPlayBackgroundMusic(false));
        Assert.False(src.IsPlaying);
        m.Pause();
        // UnPause must not start a source that was stopped rather than paused; the second that
        // follows would reveal a late start too.
        m.UnPause();
        host.Advance(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void An_advert_pauses_the_music_and_closing_it_resumes_at_the_same_point()
    {
        var (host, m, src) = MusicHost("1");
        // Half a second goes on the start delay, which leaves about 2 s of play, so the position
        // compared later is well away from zero.
        host.Advance(2.5);
        m.Pause();
        var at = src.Position;
        host.Advance(3);
        Assert.Equal(at, src.Position);
        m.UnPause();
        host.Advance(1);
        Assert.True(src.IsPlaying);
        // One second of play should add one second to the position; the 0.05 either way absorbs
        // frame steps.
        Assert.InRange(src.Position, at + 0.95f, at + 1.05f);
    }

    [Fact]
    public void Switching_to_a_new_track_restarts_from_its_beginning()
    {
        var (host, m, src) = MusicHost("1");
        host.Advance(3);
        host.Engine.Preferences.SetString("backgroundMusic", "2");
        m.StartSequence(m.IsPlayBackgroundMusic(true));
        // The wait takes 0.5 s of this, leaving about 0.1 s of Track2. Had the old position been
        // kept, it would read about 2.5 s and miss the range below.
        host.Advance(0.6);
        Assert.Equal("Track2", host.Audio.Events.Last(e => e.Kind == "play").Clip);
        Assert.InRange(src.Position, 0f, 0.15f);
    }
    [Fact]
    public void Music_switched_off_while_a_new_track_waits_to_start_stays_off()
    {
        // The player taps the music button twice within half a second: "2" to "3", then "3" to "0".
        var (host, m, src) = MusicHost("2");
        host.Advance(2);
        host.Engine.Preferences.SetString("backgroundMusic", "3");
        m.StartSequence(m.IsPlayBackgroundMusic(true));
        // Short of the half second, so Track3 is still waiting to start when the music is switched
        // off.
        host.Advance(0.2);
        host.Engine.Preferences.SetString("backgroundMusic", "0");
        m.StartSequence(m.IsPlayBackgroundMusic(false));
        Assert.False(src.IsPlaying);
        // Runs well past the moment Track3 was due, so a start that had not been cancelled would
        // show up in the log.
        host.Advance(1);
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(host.Audio.Events, e => e.Kind == "play" && e.Clip == "Track3");
    }
    [Fact]
    public void A_new_track_due_while_a_video_plays_waits_for_the_video_to_end()
    {
        // A track is chosen and, within half a second, a video starts and pauses the music.
        var (host, m, src) = MusicHost("1");
        host.Advance(2);
        host.Engine.Preferences.SetString("backgroundMusic", "2");
        m.StartSequence(m.IsPlayBackgroundMusic(true));
        host.Advance(0.2);
        m.Pause();
        // The new track falls due 0.3 s into this stretch, and the pause must hold it back.
        host.Advance(2);
        Assert.False(src.IsPlaying);
        m.UnPause();
        // A tenth of a second is enough after the release: the half-second wait is not served
        // again, and the track starts from its beginning.
        host.Advance(0.1);
        Assert.True(src.IsPlaying);
        Assert.Equal("Track2", host.Audio.Events.Last(e => e.Kind == "play").Clip);
        Assert.InRange(src.Position, 0f, 0.15f);
    }
    [Fact]
    public void A_track_chosen_while_the_music_is_already_held_starts_as_chosen()
    {
        // The music was paused and never let go (its video went with its scene); the player picks a track.
        var (host, m, src) = MusicHost("1");
        host.Advance(2);
        // Here the pause comes before the choice and no UnPause follows, so choosing a track must
        // itself end the hold. In the test above the pause comes after the choice and wins.
        m.Pause();
        host.Advance(1);
        host.Engine.Preferences.SetString("backgroundMusic", "3");
        m.StartSequence(m.IsPlayBackgroundMusic(true));
        host.Advance(0.6);
        Assert.True(src.IsPlaying);
        Assert.Equal("Track3", host.Audio.Events.Last(e => e.Kind == "play").Clip);
    }
}
