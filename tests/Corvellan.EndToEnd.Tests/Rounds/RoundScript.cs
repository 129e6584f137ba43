using System.Globalization;
using System.Numerics;
using System.Text;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Tests.Rounds;

/// <summary>
/// Where a player taps on a screen size, worked out from the game's own layout (the HUD's rectangles,
/// the chips seen through the table camera), and an input script of whole rounds built from it.
/// </summary>
internal sealed class RoundScript
{
    private readonly int _w, _h;
    private readonly HudLayout _l;
    private readonly Dictionary<(string Seat, int Value), Vector2> _chips = new();
    private readonly StringBuilder _s = new();

    public RoundScript(int w, int h)
    {
        _w = w;
        _h = h;
        _l = new HudLayout(w, h);
        var host = new HeadlessHost(w, h);
        host.LoadScene(GameScene.Build, GameScene.Name);
        host.Frame();
        host.Engine.FindComponent<ChipsParent>()!.showChips();
        host.Frame();
        var cam = Camera.Main(host.Engine)!;
        foreach (var chip in host.Engine.FindComponents<Chip>())
        {
            var p = cam.WorldToScreenPoint(chip.Transform.Position);
            _chips[(chip.Player, chip.ChipValue)] = new Vector2(p.X / w, (h - p.Y) / h);
        }
    }

    public override string ToString() => _s.ToString();

    public RoundScript Line(string line) { _s.AppendLine(line); return this; }
    public RoundScript Wait(double s) => Line("wait " + F(s));
    public RoundScript Shot(string path) => Line("shot " + path);

    private RoundScript TapAt(float fx, float fy) => Line($"tap {F(fx)} {F(fy)}");
    public RoundScript Tap(Rect r) => TapAt((r.X + r.Width / 2) / _w, (r.Y + r.Height / 2) / _h);
    public RoundScript Chip(string seat, int value) => TapAt(_chips[(seat, value)].X, _chips[(seat, value)].Y).Wait(0.3);
    public RoundScript Stake(string picture) => Tap(_l.PictureButtonRect(picture)).Wait(0.3);
    public RoundScript Clear(string seat) => Tap(_l.ClearBetButtonOnScreen(seat)).Wait(0.3);

    /// <summary>The start panel's tutorial button (its rectangle is in the panel's frame).</summary>
    public RoundScript TutorialButton()
    {
        var p = _l.initialPanelRect;
        var b = _l.tutorialButtonRect;
        return Tap(new Rect(p.X + b.X, p.Y + b.Y, b.Width, b.Height)).Wait(0.3);
    }

    /// <summary>A still finger on the shake square for a second.</summary>
    public RoundScript HoldShake()
    {
        var a = _l.shakeAreaRect; // touch coordinates, from the bottom-left
        var x = (a.X + a.Width / 2) / _w;
        var y = (_h - (a.Y + a.Height / 2)) / _h;
        return Line($"down {F(x)} {F(y)}").Wait(1).Line("up");
    }

    /// <summary>
    /// A whole round with screenshots of each step: start, shake, put down (a second put-down after a
    /// shake, for a throw that came out tilted; once betting is open that tap lands on no button),
    /// stakes, one seat cleared, open, result panels blinking, towers gone home.
    /// </summary>
    public RoundScript Round(string shots, int n, (string Seat, int Value, string[] Pictures)[] stakes, string clear)
    {
        var p = $"{shots}/r{n}";
        Tap(_l.cupButtonRect).Wait(0.25).Shot(p + "-01-closing.png").Wait(1.6).Shot(p + "-02-shake.png");
        HoldShake().Wait(3.5);
        var downTap = new Rect(0, 0.5f * _h, _w, 0.04f * _h); // in the shaking screen's lower part, clear of the mat
        Tap(downTap).Wait(2.2).Shot(p + "-03-putdown.png");
        HoldShake().Wait(3.0).Tap(downTap).Wait(2.2).Shot(p + "-04-bet.png");
        foreach (var (seat, value, pictures) in stakes)
        {
            Chip(seat, value);
            foreach (var picture in pictures) Stake(picture);
        }
        Wait(0.3).Shot(p + "-05-stakes.png");
        Clear(clear).Wait(0.2).Shot(p + "-06-cleared.png");
        Tap(_l.openCupButtonRect).Wait(0.8).Shot(p + "-07-opening.png").Wait(1.4).Shot(p + "-08-open.png");
        Tap(_l.revealButtonRect).Wait(1.4).Shot(p + "-09-result.png").Wait(0.45).Shot(p + "-10-panels.png")
            .Wait(0.4).Shot(p + "-11-blink.png").Wait(2.0).Shot(p + "-12-settled.png");
        return this;
    }

    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
