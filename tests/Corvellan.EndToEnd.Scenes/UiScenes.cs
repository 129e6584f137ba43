using System.Numerics;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>Scenes of the 2D side: GUI depth, shadow labels, text in three languages, pivots, the alert.</summary>
internal static class UiScenes
{
    public static readonly Dictionary<string, Action<SceneBuilder>> All = new(StringComparer.Ordinal)
    {
        ["ui-depth"] = b => b.Create("Gui").AddComponent<DepthProbe>(),
        ["ui-shadow"] = b => b.Create("Gui").AddComponent<ShadowLabel>(),
        ["ui-text"] = b => b.Create("Gui").AddComponent<ThreeLanguages>(),
        ["ui-pivot"] = Pivot,
        ["ui-outline"] = OutlinedText,
        ["ui-alert"] = b => b.Create("Gui").AddComponent<AlertOverButtons>(),
        ["ui-atlas"] = b => b.Create("Gui").AddComponent<AtlasEdge>(),
    };

    /// <summary>The text renderer's fonts, for scenes that look into the atlases they built.</summary>
    public static RaylibFonts? Fonts;

    private static string FontDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "src", "Corvellan.Game", "Assets", "Fonts");
                if (Directory.Exists(p)) return p;
            }
            throw new DirectoryNotFoundException("The game's Assets/Fonts folder was not found above " + AppContext.BaseDirectory);
        }
    }

    public static Font TextFont => new(Path.Combine(FontDir, "NotoSansCJKsc-Regular-Subset.ttf"));
    public static Font BoldTextFont => new(Path.Combine(FontDir, "NotoSansCJKsc-Bold-Subset.ttf"), bold: true);
    public static Font NumberFont => new(Path.Combine(FontDir, "DejaVuSans-Bold-Subset.ttf"), bold: true);

    private static readonly Color Backdrop = new(0.3f, 0.3f, 0.3f);

    internal static GuiStyle Solid(string name, Color c) => new(name) { Normal = { Background = Texture.Solid(c) }, Hover = { Background = Texture.Solid(c) }, Active = { Background = Texture.Solid(c) } };

    /// <summary>A grey full-screen background drawn behind everything, at the back of the GUI.</summary>
    private sealed class Background : Component
    {
        private readonly GuiStyle _s = Solid("bg", Backdrop);
        public override void OnGui(Gui gui) { gui.Depth = 100; gui.Box(new Rect(0, 0, Screen.Width, Screen.Height), "", _s); }
    }

    private static void AddBackground(SceneObject o) => o.AddComponent<Background>();

    /// <summary>Red (depth -20, in front) over blue (depth -10); a firing button lights its marker at the top.</summary>
    private sealed class DepthProbe : Component
    {
        private readonly GuiStyle _red = Solid("red", new Color(0.9f, 0.1f, 0.1f)), _blue = Solid("blue", new Color(0.1f, 0.2f, 0.9f));
        private readonly GuiStyle _green = Solid("green", new Color(0.1f, 0.85f, 0.2f)), _yellow = Solid("yellow", new Color(1f, 0.85f, 0.1f));
        private Back? _back;
        private int _front;
        public override void OnCreate()
        {
            AddBackground(Owner);
            _back = new SceneObject("Back").AddComponent<Back>();
            Spawn(_back.Owner);
        }
        public override void OnGui(Gui gui)
        {
            gui.Depth = -20;
            float w = Screen.Width, h = Screen.Height;
            if (gui.Button(new Rect(0.1f * w, 0.2f * h, 0.5f * w, 0.2f * h), "", _red)) _front++;
            if (_front > 0) gui.Box(new Rect(0, 0, 0.2f * w, 0.1f * h), "", _green);
        }

        private sealed class Back : Component
        {
            private readonly GuiStyle _blue = Solid("blue", new Color(0.1f, 0.2f, 0.9f)), _yellow = Solid("yellow", new Color(1f, 0.85f, 0.1f));
            private int _fired;
            public override void OnGui(Gui gui)
            {
                gui.Depth = -10;
                float w = Screen.Width, h = Screen.Height;
                if (gui.Button(new Rect(0.4f * w, 0.3f * h, 0.5f * w, 0.2f * h), "", _blue)) _fired++;
                if (_fired > 0) gui.Box(new Rect(0.8f * w, 0, 0.2f * w, 0.1f * h), "", _yellow);
            }
        }
    }

    /// <summary>A HUD number drawn twice: a black shadow style 0.006 W down and right, then the cyan one.</summary>
    private sealed class ShadowLabel : Component
    {
        private GuiStyle _shadow = null!, _value = null!;
        public override void OnCreate()
        {
            AddBackground(Owner);
            _shadow = new GuiStyle("BigPlayerWinLoseShadowStyle")
            {
                Font = NumberFont, FontSize = (int)(Screen.Width * 0.2f), Alignment = TextAnchor.UpperCenter, Normal = { TextColor = Color.Black },
            };
            _value = _shadow.Clone();
            _value.Name = "BigPlayerWinLoseStyle";
            _value.Normal.TextColor = new Color(0, 0.8f, 1);
        }
        public override void OnGui(Gui gui)
        {
            float w = Screen.Width, h = Screen.Height;
            gui.Label(new Rect(0.012f * w, 0.4f * h + 0.012f * w, w, 0.2f * h), "+888", _shadow);
            gui.Label(new Rect(0, 0.4f * h, w, 0.2f * h), "+888", _value);
        }
    }

    /// <summary>English, simplified and traditional Chinese, one band each, white on grey. A missing glyph is logged as an error.</summary>
    private sealed class ThreeLanguages : Component
    {
        private GuiStyle _s = null!;
        public static readonly string[] Texts =
        [
            "Golden beans: watch a video to get more.",
            "没有金豆了！请观看视频，赢得更多金豆。",
            "沒有金豆了！請觀看視頻，贏得更多金豆。",
        ];
        public override void OnCreate()
        {
            AddBackground(Owner);
            _s = new GuiStyle("text") { Font = TextFont, FontSize = (int)(Screen.Width * 0.06f), WordWrap = true, Normal = { TextColor = Color.White } };
        }
        public override void OnGui(Gui gui)
        {
            float w = Screen.Width, h = Screen.Height;
            for (var i = 0; i < Texts.Length; i++) gui.Label(new Rect(0.05f * w, (0.1f + 0.25f * i) * h, 0.9f * w, 0.2f * h), Texts[i], _s);
        }
    }

    /// <summary>
    /// The bold shake notice at the size the game draws it on a 1080-wide screen, then its last character
    /// alone, large, in a box of its own (the 0.3-0.7 W, 0.55-0.75 H band); that character is the last one
    /// the atlas takes. The probe gets, for every em size from 8 to 160 px, how many characters of the
    /// notice have no place of their own inside their atlas (one line "misplaced" of 153 counts), and
    /// each atlas's layout (a line "layout" of 153: bytes a texel, 10 more when a side is a power of two).
    /// </summary>
    private sealed class AtlasEdge : Component
    {
        public const string Notice = "点击屏幕继续。\n若要摇动骰子，请持续按着右上角的圆形图案，或直接摇动你的手机。";
        private GuiStyle _s = null!;

        public override void OnCreate()
        {
            AddBackground(Owner);
            _s = new GuiStyle("notice") { Font = BoldTextFont, FontSize = 54, WordWrap = true, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White } };
        }

        public override unsafe void OnFirstTick()
        {
            if (Fonts is null || TestScenes.Probe is null) return;
            var font = BoldTextFont;
            Fonts.Require(font, Notice);
            var counts = new float[153];
            var layouts = new float[153];
            for (var size = 8; size <= 160; size++)
            {
                var f = Fonts.Get(font, size);
                static bool Pot(int n) => (n & (n - 1)) == 0;
                layouts[size - 8] = f.Texture.Format switch
                                    {
                                        Raylib_cs.PixelFormat.UncompressedR8G8B8A8 => 4,
                                        Raylib_cs.PixelFormat.UncompressedGrayscale => 1,
                                        _ => 2,
                                    }
                                    + (Pot(f.Texture.Width) || Pot(f.Texture.Height) ? 10 : 0);
                var bad = 0;
                foreach (var r in Notice.EnumerateRunes())
                {
                    if (r.Value < 0x7F) continue;
                    var i = Raylib_cs.Raylib.GetGlyphIndex(f, r.Value);
                    var rec = f.Recs[i];
                    var inside = f.Glyphs[i].Value == r.Value && rec.Width >= 1 && rec.Height >= 1 && rec.X >= 0 && rec.Y >= 0
                                 && rec.X + rec.Width <= f.Texture.Width && rec.Y + rec.Height <= f.Texture.Height;
                    if (!inside) bad++;
                }
                counts[size - 8] = bad;
            }
            TestScenes.Probe.Line("misplaced", counts);
            TestScenes.Probe.Line("layout", layouts);
        }

        public override void OnGui(Gui gui)
        {
            float w = Screen.Width, h = Screen.Height;
            gui.Label(new Rect(0, 0.2f * h, w, 0.3f * h), Notice, _s);
            gui.Label(new Rect(0.3f * w, 0.55f * h, 0.4f * w, 0.2f * h), "机", _s);
        }
    }

    /// <summary>A red retained-UI square 0.2 W wide, pivot at its bottom-right, placed at the screen's centre.</summary>
    private static void Pivot(SceneBuilder b)
    {
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var back = b.Create("Back", canvas);
        back.AddComponent<UiRect>(r => { r.Size = new Vector2(b.Screen.Width, b.Screen.Height); r.Pivot = Vector2.Zero; r.Depth = 10; });
        back.AddComponent<UiImage>(i => i.Texture = Texture.Solid(Backdrop));
        var sq = b.Create("Square", canvas);
        sq.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(0.2f * b.Screen.Width, 0.2f * b.Screen.Width);
            r.Pivot = new Vector2(1, 0);
            r.Position = new Vector2(0.5f * b.Screen.Width, 0.5f * b.Screen.Height);
        });
        sq.AddComponent<UiImage>(i => i.Texture = Texture.Solid(new Color(0.9f, 0.1f, 0.1f)));
    }

    /// <summary>
    /// The table notice's case: cream text over a cream ground (a die's ivory), in a retained text label
    /// with a dark outline 0.006 W wide.
    /// </summary>
    private static void OutlinedText(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var back = b.Create("Back", canvas);
        back.AddComponent<UiRect>(r => { r.Size = new Vector2(w, h); r.Pivot = Vector2.Zero; r.Depth = 10; });
        back.AddComponent<UiImage>(i => i.Texture = Texture.Solid(new Color(0.97f, 0.945f, 0.89f)));
        var text = b.Create("Notice", canvas);
        text.AddComponent<UiRect>(r => { r.Size = new Vector2(0.9f * w, 0.2f * h); r.Pivot = new Vector2(0.5f, 0.5f); r.Position = new Vector2(0.5f * w, 0.5f * h); });
        text.AddComponent<UiText>(t =>
        {
            t.Text = "Dice Tilted!";
            t.Font = BoldTextFont;
            t.FontSize = (int)(0.1f * w);
            t.Color = new Color(1f, 0.96f, 0.85f);
            t.Alignment = TextAnchor.MiddleCenter;
            t.OutlineColor = new Color(0.1f, 0.06f, 0.04f);
            t.OutlineWidth = 0.006f * w;
        });
    }

    /// <summary>
    /// An alert over a full-screen GUI button and a retained-UI button; either, when it fires, paints a
    /// green band across the top. The alert's button centre goes to the probe as fractions of the screen.
    /// </summary>
    private sealed class AlertOverButtons : Component
    {
        private readonly GuiStyle _green = Solid("green", new Color(0.1f, 0.85f, 0.2f));
        private int _fired;
        public override void OnCreate()
        {
            AddBackground(Owner);
            var o = new SceneObject("UiButton");
            o.AddComponent<UiRect>(r => { r.Size = new Vector2(Screen.Width, Screen.Height * 0.5f); r.Pivot = Vector2.Zero; });
            o.AddComponent<UiButton>().OnClick.AddListener(() => _fired++);
            Spawn(o);
        }
        public override void OnFirstTick()
        {
            Engine.Alert.Show("金豆", "没有金豆了！请观看视频，赢得更多金豆。 You have no golden beans left.", "OK");
            var l = Engine.Ui.LayoutAlert("金豆", "没有金豆了！请观看视频，赢得更多金豆。 You have no golden beans left.", "OK");
            TestScenes.Probe?.Line("alert-button", l.Button.Center.X / Screen.Width, l.Button.Center.Y / Screen.Height);
            TestScenes.Probe?.Line("alert-panel", l.Panel.X / Screen.Width, l.Panel.Y / Screen.Height, l.Panel.XMax / Screen.Width, l.Panel.YMax / Screen.Height);
            TestScenes.Probe?.Line("alert-text", l.Text.X, l.Text.Y, l.Text.XMax, l.Text.YMax);
        }
        public override void OnGui(Gui gui)
        {
            if (gui.Button(new Rect(0, 0, Screen.Width, Screen.Height * 0.5f), "", GuiStyle.None)) _fired++;
            if (_fired > 0) gui.Box(new Rect(0, 0, Screen.Width, Screen.Height * 0.05f), "", _green);
        }
    }
}
