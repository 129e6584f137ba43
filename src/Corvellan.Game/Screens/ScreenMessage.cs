using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The short notice over the game table: how to shake, dice tilted, dice on top of each other, in the
/// stored language. Sits on "GameControl"; its text label is on the scene object <see cref="shakeMessage"/>.
/// These texts are the screen's own, chosen by the language code, not taken from the catalogue.
/// </summary>
public sealed class ScreenMessage : Component
{
    /// <summary>The object that carries the notice's text label.</summary>
    public SceneObject? shakeMessage;
    /// <summary>The label of <see cref="shakeMessage"/>, fetched on the first tick.</summary>
    public UiText? messageLabel;

    public string tryHoldText = "";
    public string tiltedText = "";
    public string overlapText = "";

    /// <summary>The notice a round shows once the cup shakes.</summary>
    public const string TryHold = "TryHold";

    /// <summary>The text on screen now (empty when no notice shows).</summary>
    public string Shown { get; private set; } = "";

    public override void OnFirstTick()
    {
        messageLabel = shakeMessage?.GetComponent<UiText>();
        if (messageLabel is not null) messageLabel.FontSize = (int)(Screen.Width * 0.05f);
        ChangeLanguage();
    }

    /// <summary>Reads the stored "Language" again and takes its three texts, the English ones while none of the three is stored.</summary>
    public void ChangeLanguage()
    {
        switch (LanguageCodes.Stored(Preferences))
        {
            case LanguageCodes.En:
                tryHoldText = "Tap once to continue.To roll the dices, please hold on the upper right circular icon or shake your phone directly.";
                tiltedText = "Dice Tilted!\nPlease shake again!";
                overlapText = "Dice Overlaped!\nPlease shake again!";
                break;
            case LanguageCodes.Cn:
                tryHoldText = "点击屏幕继续。\n若要摇动骰子，请持续按着右上角的圆形图案，或直接摇动你的手机。";
                tiltedText = "翘骰，请再摇！";
                overlapText = "重叠，请再摇！";
                break;
            case LanguageCodes.Tw:
                tryHoldText = "點擊屏幕繼續。\n若要搖動骰子，請持續按著右上角的圓形圖案，或直接搖動你的手機。";
                tiltedText = "翹骰，請再搖！";
                overlapText = "重疊，請再搖！";
                break;
        }
    }

    /// <summary>
    /// Shows the notice for "TryHold" (3 s), "Tilted" or "Overlap" (1.5 s); any other string shows the
    /// empty text for 1.5 s. The last step empties the label, whatever notice is on it then.
    /// </summary>
    public Routine showMessage(string str) => _notices.Next().For(this, str);

    private readonly RoutinePool<Notice> _notices = new();

    private sealed class Notice : Routine
    {
        private ScreenMessage? _screen;
        private string _what = "";

        public Notice For(ScreenMessage screen, string what)
        {
            _screen = screen;
            _what = what;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var m = _screen!;
            if (n > 0)
            {
                wait = default;
                m.Show("");
                return false;
            }
            switch (_what)
            {
                case TryHold:
                    m.Show(m.tryHoldText);
                    wait = Wait.Seconds(3);
                    break;
                case DiceResults.Tilted:
                    m.Show(m.tiltedText);
                    wait = Wait.Seconds(1.5);
                    break;
                case DiceResults.Overlap:
                    m.Show(m.overlapText);
                    wait = Wait.Seconds(1.5);
                    break;
                default:
                    m.Show("");
                    wait = Wait.Seconds(1.5);
                    break;
            }
            return true;
        }
    }

    private void Show(string text)
    {
        Shown = text;
        if (messageLabel is not null) messageLabel.Text = text;
    }
}
