using System.Numerics;

namespace Corvellan.Platform;

/// <summary>What a full-screen advert shows.</summary>
public enum AdvertKind
{
    /// <summary>A picture with a close button that comes after its seconds.</summary>
    Interstitial,
    /// <summary>A video with a seconds-left readout; closing it early earns nothing.</summary>
    RewardedVideo,
}

/// <summary>
/// One full-screen advert: what it shows and what its taps do. The ad network makes it and hands it to
/// <see cref="AdvertOverlay.Show"/>; the overlay times its close button and routes the player's input to it.
/// </summary>
public sealed class FullScreenAdvert
{
    /// <summary>An interstitial: a picture whose close button shows after <paramref name="closeAfterSeconds"/>.</summary>
    public static FullScreenAdvert Picture(Texture picture, double closeAfterSeconds, Action onClose, Action? onTap) =>
        new(AdvertKind.Interstitial, picture, null, closeAfterSeconds, onClose, onTap);

    /// <summary>A rewarded video playing on <paramref name="video"/>; its close button shows after
    /// <paramref name="closeAfterSeconds"/> of playback.</summary>
    public static FullScreenAdvert Video(VideoPlayer video, double closeAfterSeconds, Action onClose, Action? onTap) =>
        new(AdvertKind.RewardedVideo, null, video, closeAfterSeconds, onClose, onTap);

    private readonly Texture? _picture;

    private FullScreenAdvert(AdvertKind kind, Texture? picture, VideoPlayer? video, double closeAfterSeconds, Action onClose, Action? onTap)
    {
        Kind = kind;
        _picture = picture;
        Player = video;
        CloseAfterSeconds = Math.Max(0, closeAfterSeconds);
        OnClose = onClose;
        OnTap = onTap;
    }

    public AdvertKind Kind { get; }

    /// <summary>The video's player (rewarded video only).</summary>
    public VideoPlayer? Player { get; }

    /// <summary>The picture on screen now: the interstitial's, or the video's current frame (null until
    /// the video is prepared).</summary>
    public Texture? Texture => _picture ?? (Player is { IsPrepared: true } p ? p.Texture : null);

    /// <summary>Seconds (of showing, or of video playback) before the close button shows.</summary>
    public double CloseAfterSeconds { get; }

    /// <summary>The close button or Escape closed it.</summary>
    public Action OnClose { get; }

    /// <summary>The picture was tapped (the click-through); null when the advert has no address.</summary>
    public Action? OnTap { get; }

    /// <summary>The game time it went up.</summary>
    public double ShownAt { get; internal set; }

    /// <summary>
    /// While true the advert cannot be closed (a watched video waits for its reward to be reported);
    /// the close button hides.
    /// </summary>
    public bool Holding { get; set; }
}

/// <summary>
/// The full-screen advert over the game, drawn by the backend after the retained UI, the GUI and the
/// alert. While one shows, it takes the frame's input before anything else and the game sees none
/// (<see cref="InputState.Blocked"/>): a tap on its close button (once shown) or Escape closes it, a tap
/// on its picture follows its address. The state lives here so that the headless host runs it with no
/// renderer.
/// </summary>
public sealed class AdvertOverlay
{
    private readonly Engine _engine;
    private bool _closePressed;
    private bool _picturePressed;

    internal AdvertOverlay(Engine engine) => _engine = engine;

    /// <summary>The advert that covers the game, or null.</summary>
    public FullScreenAdvert? Current { get; private set; }

    public bool IsShowing => Current is not null;

    /// <summary>Puts an advert up; false (and nothing changes) while another one shows.</summary>
    public bool Show(FullScreenAdvert advert)
    {
        ArgumentNullException.ThrowIfNull(advert);
        if (Current is not null) return false;
        Current = advert;
        advert.ShownAt = _engine.Time.Now;
        _closePressed = _picturePressed = false;
        return true;
    }

    /// <summary>Takes <paramref name="advert"/> down, if it is the one that shows.</summary>
    public void Hide(FullScreenAdvert advert)
    {
        if (Current != advert) return;
        Current = null;
        _closePressed = _picturePressed = false;
    }

    /// <summary>Seconds the advert has run: since it went up, or of video playback.</summary>
    public double Elapsed => Current switch
    {
        null => 0,
        { Player: { } p } => p.PlaybackTime,
        { } a => Math.Max(0, _engine.Time.Now - a.ShownAt),
    };

    /// <summary>Whether the close button shows (and Escape closes the advert).</summary>
    public bool CloseShown => Current is { Holding: false } a && Elapsed >= a.CloseAfterSeconds - 1e-9;

    /// <summary>
    /// The readout: for a video the whole seconds left to its end (rounded up), for an interstitial the
    /// seconds until its close button shows (0 once it does); null with nothing up or a video not yet prepared.
    /// </summary>
    public int? SecondsLeft => Current switch
    {
        null => null,
        { Player: { } p } => p.IsPrepared ? Math.Max(0, (int)Math.Ceiling(p.Length - p.PlaybackTime - 1e-6)) : null,
        { } a => Math.Max(0, (int)Math.Ceiling(a.CloseAfterSeconds - Elapsed - 1e-6)),
    };

    /// <summary>Whether the close button is held down now (for its pressed look).</summary>
    public bool ClosePressed => _closePressed && CloseShown;

    /// <summary>Where the advert's parts go on this screen.</summary>
    public AdvertLayout Layout()
    {
        var t = Current?.Texture;
        return AdvertLayout.Compute(_engine.Screen, t?.Width ?? 0, t?.Height ?? 0);
    }

    /// <summary>
    /// The advert's share of the frame's input, at the start of the frame; true when an advert covers
    /// the game (the game then gets no input this frame).
    /// </summary>
    internal bool RunInput(InputState input)
    {
        var advert = Current;
        if (advert is null)
        {
            _closePressed = _picturePressed = false;
            return false;
        }
        if (input.GetKeyDown("Escape") && CloseShown)
        {
            Close(advert);
            return true;
        }
        if (!input.PointerPressed && !input.PointerReleased) return true;
        var layout = Layout();
        var p = input.PointerPosition;
        var gui = new Vector2(p.X, _engine.Screen.Height - p.Y);
        if (input.PointerPressed)
        {
            _closePressed = CloseShown && layout.Close.Contains(gui);
            _picturePressed = !_closePressed && layout.Picture.Contains(gui);
        }
        if (input.PointerReleased)
        {
            var close = _closePressed && CloseShown && layout.Close.Contains(gui);
            var tap = _picturePressed && layout.Picture.Contains(gui);
            _closePressed = _picturePressed = false;
            if (close) Close(advert);
            else if (tap) advert.OnTap?.Invoke();
        }
        return true;
    }

    private void Close(FullScreenAdvert advert)
    {
        _closePressed = _picturePressed = false;
        advert.OnClose();
    }
}

/// <summary>The parts of a full-screen advert, in screen pixels from the top-left.</summary>
/// <param name="Picture">The picture, whole and centred (contained), on a dark surround.</param>
/// <param name="Close">The close button (a circle in this square), in the top right corner.</param>
/// <param name="Readout">The seconds readout, in the top left corner.</param>
/// <param name="ReadoutSize">The readout's text size.</param>
public readonly record struct AdvertLayout(Rect Picture, Rect Close, Rect Readout, int ReadoutSize)
{
    public static AdvertLayout Compute(Screen screen, int pictureWidth, int pictureHeight)
    {
        float w = screen.Width, h = screen.Height;
        var unit = Math.Min(w, h * 0.6f);
        var picture = new Rect(0, 0, w, h);
        if (pictureWidth > 0 && pictureHeight > 0)
        {
            var scale = Math.Min(w / pictureWidth, h / pictureHeight);
            var pw = MathF.Round(pictureWidth * scale);
            var ph = MathF.Round(pictureHeight * scale);
            picture = new Rect(MathF.Round((w - pw) / 2), MathF.Round((h - ph) / 2), pw, ph);
        }
        var margin = MathF.Round(unit * 0.035f);
        var size = MathF.Round(Math.Max(32, unit * 0.1f));
        var close = new Rect(w - margin - size, margin, size, size);
        var readoutSize = Math.Max(12, (int)(size * 0.42f));
        var readout = new Rect(margin, margin + MathF.Round(size * 0.15f), MathF.Round(size * 1.5f), MathF.Round(size * 0.7f));
        return new AdvertLayout(picture, close, readout, readoutSize);
    }
}
