using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The in-game options menu, drawn over the table: six table themes, the music cycle, sound effects,
/// the see-through cup, the language, and the resets of one seat's balance or of all four. Every
/// choice is stored at once and takes effect at once. The HUD opens it (<see cref="showingOptPanel"/>,
/// or <see cref="Open"/>/<see cref="Close"/>/<see cref="ToggleOptPanel"/> from a key); its back button
/// closes it.
/// </summary>
public sealed class OptionInGame : Component, IOptionsPanelState
{
    /// <summary>GUI depth of the menu: in front of the HUD and of the tutorial.</summary>
    public const int GuiDepth = -30;

    /// <summary>Music value and the value a press of the music button stores after it.</summary>
    public static readonly IReadOnlyDictionary<string, (string Style, string Next)> MusicCycle =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            ["0"] = ("OptBackgroundMusicOff", "1"),
            ["1"] = ("OptBackgroundMusic1", "2"),
            ["2"] = ("OptBackgroundMusic2", "3"),
            ["3"] = ("OptBackgroundMusic3", "0"),
        };

    /// <summary>Language codes by selector cell.</summary>
    public static readonly IReadOnlyList<string> LanguageCells = [LanguageCodes.Cn, LanguageCodes.En, LanguageCodes.Tw];

    public float screenWidth, screenHeight, screenRatio;
    public bool showingOptPanel;
    public bool isCupClosing;
    bool IOptionsPanelState.showingOptPanel => showingOptPanel;

    public Texture? PanelBg, OptionBorder;
    public GuiSkin? OptSkin;
    public Texture? TextCn, TextEn, TextTw;

    public bool isSoundEffect, isTransparentCup;
    public string language = "";
    public int languageIndex;
    public string[] languageButtonTexts;

    public string blackIconStyle = "", blueIconStyle = "", brownIconStyle = "",
        greenIconStyle = "", redIconStyle = "", yellowIconStyle = "";

    public float themeIconsLeft, themeIconsTop, themeIconSize;
    public Rect settingsGroupRect, resetGroupRect;
    public float resetLeftX, resetRightX, resetTopY, resetBottomY;
    public float resetButtonWidth, resetButtonHeight;
    public float resetAllX, resetAllY, resetAllWidth, resetAllHeight;

    /// <summary>The statistics page's entry: its icon, and the style of its caption under it.</summary>
    public Texture? StatisticsIcon;
    public GuiStyle StatisticsLabelStyle = new("StatisticsLabel") { Alignment = TextAnchor.UpperCenter };
    /// <summary>The caption of the statistics entry in the current language.</summary>
    public string statisticsText = "";
    public LanguageMessage? languageMessage;

    public Sounder? sounder;
    public BackgroundMusicScript? musicPlayer;
    public ScreenMessage? screenMessage;
    public GameGUI? gameGUI;
    /// <summary>The house video, prepared again in a newly chosen language.</summary>
    public Online.ZentaroRewardedVideo? houseVideo;

    /// <summary>The ad network's side of the table, whose loaded adverts follow a newly chosen language.</summary>
    public Online.AdNetworkScript? adNetwork;
    public GameTheme? gameTheme;
    public PileUpParent? pileUpParent;
    public Banker? banker;
    public Bet? player1Bet, player2Bet, player3Bet, player4Bet;

    public OptionInGame()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        languageButtonTexts = ["", "", ""];
    }

    public override void OnCreate()
    {
        var w = screenWidth;
        screenRatio = screenHeight / screenWidth;
        themeIconsLeft = 0.075f * w;
        themeIconsTop = 0.05f * w;
        themeIconSize = 0.125f * w;
        resetLeftX = 0.075f * w;
        resetRightX = 0.475f * w;
        resetTopY = 0.06f * w;
        resetBottomY = 0.23f * w;
        resetButtonWidth = 0.35f * w;
        resetButtonHeight = 0.15f * w;
        resetAllX = 0.25f * w;
        resetAllY = 0.4f * w;
        resetAllWidth = 0.4f * w;
        resetAllHeight = 0.15f * w;

        sounder = FindComponent<Sounder>();
        languageMessage = FindComponent<LanguageMessage>();
        StatisticsLabelStyle.FontSize = Math.Max(10, (int)(0.032f * w));
        if (FindObject("CrossScenesOjbect") is not null) musicPlayer = FindComponent<BackgroundMusicScript>();
        pileUpParent = FindComponent<PileUpParent>("PileUpParent");
        screenMessage = FindComponent<ScreenMessage>("GameControl");
        gameGUI = FindComponent<GameGUI>("GameControl");
        houseVideo = FindComponent<Online.ZentaroRewardedVideo>();
        adNetwork = FindComponent<Online.AdNetworkScript>();
        gameTheme = GetComponent<GameTheme>();
        banker = FindComponent<Banker>(Seats.Banker);
        player1Bet = FindComponent<Bet>(Seats.All[0]);
        player2Bet = FindComponent<Bet>(Seats.All[1]);
        player3Bet = FindComponent<Bet>(Seats.All[2]);
        player4Bet = FindComponent<Bet>(Seats.All[3]);
    }

    public override void OnFirstTick()
    {
        language = Preferences.GetString(PreferenceKeys.Language);
        languageIndex = language switch { LanguageCodes.Cn => 0, LanguageCodes.En => 1, LanguageCodes.Tw => 2, _ => 0 };
        isSoundEffect = PreferenceKeys.IsTrue(Preferences.GetString(PreferenceKeys.IsSoundEffect));
        isTransparentCup = PreferenceKeys.IsTrue(Preferences.GetString(PreferenceKeys.IsTransparentCup));

        var (settingsY, resetY) = GroupTops(screenRatio);
        settingsGroupRect = new Rect(0.05f * screenWidth, settingsY * screenHeight, 0.9f * screenWidth, 0.6f * screenWidth);
        resetGroupRect = new Rect(0.05f * screenWidth, resetY * screenHeight, 0.9f * screenWidth, 0.6f * screenWidth);

        isCupClosing = false;
        RefreshThemeIcons();
        RefreshStatisticsText();
    }

    private void RefreshStatisticsText()
    {
        if (languageMessage is null) return;
        var text = languageMessage.InStoredLanguage(languageMessage.pagesMessage, "StatsButton");
        statisticsText = text.Length > 0 ? text : LanguageMessage.Text(languageMessage.pagesMessage, LanguageCodes.En, "StatsButton");
    }

    /// <summary>
    /// Where the statistics entry's icon sits: the bottom left, beside the back button, its caption
    /// under it; smaller on squat screens, so that it stays clear of the reset group above it.
    /// </summary>
    public Rect StatisticsButtonRect()
    {
        float w = screenWidth, h = screenHeight;
        var room = h - 0.05f * w - (resetGroupRect.YMax + 0.01f * w);
        var size = Math.Clamp(room, 0.1f * w, 0.17f * w);
        return new Rect(0.08f * w + (0.17f * w - size) / 2, h - 0.05f * w - size, size, size);
    }

    /// <summary>
    /// The back button: (0.39 W, H − 0.22 W), 0.22 W square, at the foot in the middle. On screens too
    /// squat for it under the reset group (3:2 and a little taller) it is smaller, in the same middle,
    /// between the group and the screen's foot, so that it does not cover the group's frame.
    /// </summary>
    public Rect BackButtonRect()
    {
        float w = screenWidth, h = screenHeight;
        var full = new Rect(0.39f * w, h - 0.22f * w, 0.22f * w, 0.22f * w);
        var top = resetGroupRect.YMax + 0.01f * w;
        if (full.Y >= top || resetGroupRect.Height <= 0) return full;
        var size = MathF.Max(0.1f * w, h - 0.01f * w - top);
        return new Rect(0.5f * w - size / 2, h - 0.01f * w - size, size, size);
    }

    /// <summary>Whether the table may be left for the statistics page: no round is under way (a round in progress would be lost).</summary>
    public bool CanLeaveForStatistics => gameGUI is null || gameGUI.stepString is RoundSteps.Initial or RoundSteps.Result;

    /// <summary>Opens the statistics page; back from there returns to the table.</summary>
    public IEnumerable<Wait> OpenStatistics()
    {
        sounder?.PlayClickSound();
        yield return Wait.Seconds(0.1);
        ScreenHistory.Of(Engine).Visit(Engine.Scenes.Current);
        Engine.Scenes.Load(SceneNames.Statistics);
    }

    /// <summary>Tops of the settings and reset groups, as fractions of the screen height, by ratio.</summary>
    public static (float Settings, float Reset) GroupTops(float ratio) =>
        ratio < 1.6f ? (0.09f, 0.49f) : ratio < 1.7f ? (0.12f, 0.5f) : (0.1f, 0.48f);

    /// <summary>Opens the menu.</summary>
    public void Open() => showingOptPanel = true;

    /// <summary>Closes the menu with the click sound (as its back button does).</summary>
    public void Close()
    {
        if (!showingOptPanel) return;
        showingOptPanel = false;
        sounder?.PlayClickSound();
    }

    /// <summary>Opens a closed menu, closes an open one (the Esc key).</summary>
    public void ToggleOptPanel()
    {
        if (showingOptPanel) Close();
        else Open();
    }

    /// <summary>Applies the stored theme and marks its button selected.</summary>
    public void RefreshThemeIcons()
    {
        gameTheme?.ChangeThemeColor();
        blackIconStyle = "ColorIconBlackNormal";
        blueIconStyle = "ColorIconBlueNormal";
        brownIconStyle = "ColorIconBrownNormal";
        greenIconStyle = "ColorIconGreenNormal";
        redIconStyle = "ColorIconRedNormal";
        yellowIconStyle = "ColorIconYellowNormal";
        switch (Preferences.GetString(PreferenceKeys.Theme))
        {
            case "Black": blackIconStyle = "ColorIconBlackSelected"; break;
            case "Blue": blueIconStyle = "ColorIconBlueSelected"; break;
            case "Brown": brownIconStyle = "ColorIconBrownSelected"; break;
            case "Green": greenIconStyle = "ColorIconGreenSelected"; break;
            case "Red": redIconStyle = "ColorIconRedSelected"; break;
            case "Yellow": yellowIconStyle = "ColorIconYellowSelected"; break;
        }
    }

    public override void OnGui(Gui gui)
    {
        gui.Depth = GuiDepth;
        if (!showingOptPanel) return;
        if (OptSkin is not null) gui.Skin = OptSkin;
        float w = screenWidth, h = screenHeight;

        gui.DrawTexture(new Rect(0, 0, w, h), PanelBg);

        // Settings.
        gui.BeginGroup(settingsGroupRect);
        gui.DrawTexture(new Rect(0, 0, 0.9f * w, 0.6f * w), OptionBorder);
        var changed = false;

        string[] iconStyles = [blackIconStyle, blueIconStyle, brownIconStyle, greenIconStyle, redIconStyle, yellowIconStyle];
        for (var i = 0; i < iconStyles.Length; i++)
        {
            var r = new Rect(themeIconsLeft + i * themeIconSize, themeIconsTop, themeIconSize, themeIconSize);
            if (gui.Button(r, "", Style(iconStyles[i])))
            {
                Preferences.SetString(PreferenceKeys.Theme, GameTheme.Themes[i]);
                RefreshThemeIcons();
                changed = true;
            }
        }

        if (MusicCycle.TryGetValue(Preferences.GetString(PreferenceKeys.backgroundMusic), out var music)
            && gui.Button(new Rect(0.075f * w, 0.2f * w, 0.25f * w, 0.15f * w), "", Style(music.Style)))
        {
            Preferences.SetString(PreferenceKeys.backgroundMusic, music.Next);
            if (musicPlayer is not null) StartSequence(musicPlayer.IsPlayBackgroundMusic(music.Next != "0"));
            changed = true;
        }

        var sound = gui.Toggle(new Rect(0.325f * w, 0.2f * w, 0.25f * w, 0.15f * w), isSoundEffect, "", Style("OptSoundEffect"));
        if (sound != isSoundEffect) { isSoundEffect = sound; changed = true; }

        var seeThrough = gui.Toggle(new Rect(0.575f * w, 0.2f * w, 0.25f * w, 0.15f * w), isTransparentCup, "", Style("OptTransparentCup"));
        if (seeThrough != isTransparentCup) { isTransparentCup = seeThrough; changed = true; }

        var cell = gui.SelectionGrid(new Rect(0.075f * w, 0.38f * w, 0.75f * w, 0.15f * w), languageIndex,
            languageButtonTexts, 3, Style("OptLanguage"), out var cellPressed);
        if (cell != languageIndex) { languageIndex = cell; changed = true; }
        // The highlighted cell is the stored language's, or "Cn" when none (or another) is stored:
        // tapping it then chooses it, as a tap on any other cell would.
        else if (cellPressed && Preferences.GetString(PreferenceKeys.Language) != LanguageCells[Math.Clamp(languageIndex, 0, 2)])
            changed = true;
        gui.DrawTexture(new Rect(0.075f * w, 0.38f * w, 0.25f * w, 0.15f * w), TextCn, ScaleMode.ScaleToFit);
        gui.DrawTexture(new Rect(0.325f * w, 0.38f * w, 0.25f * w, 0.15f * w), TextEn, ScaleMode.ScaleToFit);
        gui.DrawTexture(new Rect(0.575f * w, 0.38f * w, 0.25f * w, 0.15f * w), TextTw, ScaleMode.ScaleToFit);

        if (changed) ApplySettings();
        gui.EndGroup();

        // Resets.
        gui.BeginGroup(resetGroupRect);
        gui.DrawTexture(new Rect(0, 0, 0.9f * w, 0.6f * w), OptionBorder);
        Bet?[] seats = [player1Bet, player2Bet, player3Bet, player4Bet];
        float[] xs = [resetLeftX, resetRightX, resetLeftX, resetRightX];
        float[] ys = [resetTopY, resetTopY, resetBottomY, resetBottomY];
        var anyInPlay = false;
        for (var i = 0; i < 4; i++)
        {
            var seat = seats[i];
            var r = new Rect(xs[i], ys[i], resetButtonWidth, resetButtonHeight);
            if (InPlay(seat))
            {
                anyInPlay = true;
                if (gui.Button(r, "", Style("ResetTexturePlayer" + (i + 1) + PictureLanguage))) ResetSeat(i);
            }
            else gui.Box(r, "", Style("DisableResetTexture" + PictureLanguage));
        }
        var all = new Rect(resetAllX, resetAllY, resetAllWidth, resetAllHeight);
        if (anyInPlay)
        {
            if (gui.Button(all, "", Style("ResetTextureAll" + PictureLanguage))) ResetAllSeats();
        }
        else gui.Box(all, "", Style("DisableResetTextureAll" + PictureLanguage));
        gui.EndGroup();

        if (gui.Button(BackButtonRect(), "", Style("BackIcon")))
        {
            showingOptPanel = false;
            sounder?.PlayClickSound();
        }
        var stats = StatisticsButtonRect();
        if (CanLeaveForStatistics)
        {
            if (gui.Button(stats, StatisticsIcon, GuiStyle.None)) StartSequence(OpenStatistics());
        }
        else
        {
            // Greyed while a round is under way.
            gui.Color = new Color(1, 1, 1, 0.35f);
            gui.DrawTexture(stats, StatisticsIcon, ScaleMode.ScaleToFit);
        }
        gui.Label(new Rect(stats.Center.X - 0.145f * w, stats.YMax + 0.003f * w, 0.29f * w, 0.045f * w), statisticsText, StatisticsLabelStyle);
        gui.Color = Color.White;

        // The menu covers the table: a tap anywhere else reaches nothing behind it, except the HUD's
        // controls that keep working under the menu (the seat panels' clear buttons while betting).
        var pointer = new Vector2(Input.PointerPosition.X, h - Input.PointerPosition.Y);
        if (gameGUI is null || !gameGUI.WorksUnderOptions(pointer))
            gui.Button(new Rect(0, 0, w, h), "", GuiStyle.None);
    }

    /// <summary>Stores the settings after a change (step common to every control of the settings group).</summary>
    private void ApplySettings()
    {
        sounder?.PlayClickSound();
        language = LanguageCells[Math.Clamp(languageIndex, 0, 2)];
        // The settings group is stored as one write.
        Preferences.Write(new PreferenceBatch()
            .SetString(PreferenceKeys.Language, language)
            .SetString(PreferenceKeys.IsSoundEffect, PreferenceKeys.FromBool(isSoundEffect))
            .SetString(PreferenceKeys.IsTransparentCup, PreferenceKeys.FromBool(isTransparentCup)));
        screenMessage?.ChangeLanguage();
        gameGUI?.ChangeLanguage();
        houseVideo?.ChangeLanguage();
        adNetwork?.ChangeLanguage();
        RefreshStatisticsText();
        if (isCupClosing) gameTheme?.ToogleTransparent(isTransparentCup);
    }

    private static bool InPlay(Bet? seat) => seat is not null && (seat.balance != 0 || seat.totalBet != 0);

    private Bet? SeatAt(int i) => i switch { 0 => player1Bet, 1 => player2Bet, 2 => player3Bet, _ => player4Bet };

    private void ClearSeat(int i, PreferenceBatch batch)
    {
        batch.SetInt(PreferenceKeys.SeatBalance(Seats.All[i]), 0);
        var seat = SeatAt(i);
        if (seat is null) return;
        seat.balance = 0;
        seat.ResetAll();
    }

    /// <summary>Resets one seat: balance 0 (stored), stakes cleared, its towers rebuilt, the banker recomputed.</summary>
    public void ResetSeat(int i)
    {
        sounder?.PlayCheepSound();
        var batch = new PreferenceBatch();
        ClearSeat(i, batch);
        Preferences.Write(batch);
        pileUpParent?.BuildTowers(Seats.All[i]);
        banker?.CalculateBalance();
    }

    /// <summary>Resets the four seats, then recomputes the banker once.</summary>
    public void ResetAllSeats()
    {
        sounder?.PlayCheepSound();
        // The four balances are one write: a reset of all seats is stored whole or not at all.
        var batch = new PreferenceBatch();
        for (var i = 0; i < 4; i++) ClearSeat(i, batch);
        Preferences.Write(batch);
        for (var i = 0; i < 4; i++) pileUpParent?.BuildTowers(Seats.All[i]);
        banker?.CalculateBalance();
    }

    // The reset pictures carry words: while the store holds none of the three languages they are the
    // English ones, the styles without a code.
    private string PictureLanguage => LanguageCodes.IsLanguage(language) ? language : "";

    private GuiStyle Style(string name) => OptSkin?.GetStyle(name, Log) ?? GuiStyle.None;
}
