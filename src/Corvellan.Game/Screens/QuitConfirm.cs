using System.Numerics;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// "Quit Corvellan?" with two buttons, over the screen that the back key would leave the game from.
/// While it shows, a shade under it takes every tap, Escape closes it and Space or Enter quits.
/// </summary>
public sealed class QuitConfirm : Component
{
    /// <summary>The panel: shade, box, question and buttons; hidden until <see cref="Show"/>.</summary>
    public SceneObject? panel;

    private Sounder? _sounder;

    public bool IsShowing => panel is { ActiveSelf: true };

    public override void OnCreate() => _sounder = FindComponent<Sounder>();

    public void Show()
    {
        if (panel is null || IsShowing) return;
        _sounder?.PlayClickSound();
        panel.SetActive(true);
    }

    public void Hide()
    {
        if (!IsShowing) return;
        _sounder?.PlayClickSound();
        panel!.SetActive(false);
    }

    /// <summary>Ends the game.</summary>
    public void Quit()
    {
        _sounder?.PlayClickSound();
        Log.Info("Quit by the player.");
        Engine.RequestQuit(0);
    }

    /// <summary>
    /// Builds the panel on a canvas of its own over the screen's, hidden; returns its component. The
    /// screen's <see cref="ScreenKeys.back"/> calls <see cref="Show"/>.
    /// </summary>
    public static QuitConfirm Build(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var root = ScreenKit.Canvas(b, "QuitConfirm", order: 50);
        var confirm = root.AddComponent<QuitConfirm>();
        var panel = b.Create("QuitPanel", root);
        confirm.panel = panel;

        // A box of 0.8 W, at most 0.4 H, in the middle of the screen.
        var boxW = 0.8f * w;
        var boxH = MathF.Min(0.5f * w, 0.4f * h);
        var centre = new Vector2(0.5f * w, 0.5f * h);
        var box = ScreenKit.ModalBox(b, panel, 0.6f, new Vector2(boxW, boxH), centre);

        ScreenKit.Label(b, box, "Question", ScreenKit.Text(b, "QuitTitle"), (int)(0.06f * w), color: ScreenKit.Ivory, bold: true,
            size: new Vector2(boxW * 0.9f, boxH * 0.45f), position: centre + new Vector2(0, boxH * 0.22f));

        var buttonSize = new Vector2(boxW * 0.42f, boxH * 0.26f);
        var y = centre.Y - boxH * 0.22f;
        var stay = ScreenKit.TextButton(b, box, "KeepPlaying", ScreenKit.Text(b, "QuitNo"), buttonSize,
            new Vector2(centre.X - boxW * 0.23f, y), depth: 4);
        var quit = ScreenKit.TextButton(b, box, "QuitGame", ScreenKit.Text(b, "QuitYes"), buttonSize,
            new Vector2(centre.X + boxW * 0.23f, y), depth: 4);
        stay.GetComponent<UiButton>()!.OnClick.AddListener(confirm, nameof(Hide));
        quit.GetComponent<UiButton>()!.OnClick.AddListener(confirm, nameof(Quit));

        panel.AddComponent<ScreenKeys>(k =>
        {
            k.layer = 10;
            k.recordInHistory = false;
            k.mainButton = quit.GetComponent<UiButton>();
            k.back = confirm.Hide;
        });
        panel.SetActive(false);
        return confirm;
    }
}
