using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// The background music: one of three looping tracks chosen by "backgroundMusic" ("0" off, "1" to
/// "3" a track). Its object lives on across scene changes. Adverts and the information screen pause
/// and resume it.
/// </summary>
public sealed class BackgroundMusicScript : Component
{
    public AudioClip? BackgroundMusic1;
    public AudioClip? BackgroundMusic2;
    public AudioClip? BackgroundMusic3;

    private AudioSource? _source;
    // Counts the start and stop requests: a start that is still waiting gives way to any later request,
    // so music switched off (or changed again) in that half second does not come back.
    private int _requests;
    // A video or the information screen holds the music (Pause came, UnPause not yet). A track that was
    // waiting to start when the hold began starts when it lets go, not over its sound; one chosen while
    // a hold was already on (a hold never let go, say) starts as chosen.
    private bool _held;
    private int _holds;
    private bool _startWhenReleased;

    public override void OnCreate()
    {
        Engine.KeepAcrossScenes(Owner);
        _source = GetComponent<AudioSource>();
    }

    public override void OnFirstTick() => StartSequence(IsPlayBackgroundMusic(true));

    /// <summary>
    /// True starts the stored track half a second later from its beginning; false stops the music. A
    /// start still waiting when another request comes is dropped: the later request decides.
    /// </summary>
    public IEnumerable<Wait> IsPlayBackgroundMusic(bool toogle)
    {
        if (_source is null) yield break;
        var request = ++_requests;
        var holds = _holds;
        _startWhenReleased = false;
        _source.Loop = true;
        _source.Volume = 1f;
        switch (Preferences.GetString("backgroundMusic"))
        {
            case "1": _source.Clip = BackgroundMusic1; break;
            case "2": _source.Clip = BackgroundMusic2; break;
            case "3": _source.Clip = BackgroundMusic3; break;
        }
        if (!toogle)
        {
            _source.Stop();
            yield break;
        }
        yield return Wait.Seconds(0.5);
        if (request != _requests) yield break;
        if (_held && _holds != holds) _startWhenReleased = true;
        else _source.Play();
    }

    public void Pause()
    {
        _held = true;
        _holds++;
        _source?.Pause();
    }

    /// <summary>Resumes the music at the point it was paused, unless music is switched off.</summary>
    public void UnPause()
    {
        _held = false;
        if (Preferences.GetString("backgroundMusic") == "0") return;
        if (_startWhenReleased)
        {
            _startWhenReleased = false;
            _source?.Play();
            return;
        }
        _source?.UnPause();
    }

    public void Stop()
    {
        _startWhenReleased = false;
        _source?.Stop();
    }
}
