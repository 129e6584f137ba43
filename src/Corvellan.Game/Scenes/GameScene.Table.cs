using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Radius and thickness of the tray's chips and of the towers' chips.</summary>
    public const float TrayChipThickness = 0.08f, TowerChipRadius = 0.16f, TowerChipThickness = 0.09f;

    public static readonly int[] TrayValues = [1, 5, 10, 50];
    public static readonly int[] TowerValues = [1, 5, 10, 50, 100, 500, 1000];

    /// <summary>The game scene with the HUD's button rectangles and seat panels outlined over it: a layout check.</summary>
    public const string OutlinesName = "GameOutlines";

    public static void BuildWithHudOutlines(SceneBuilder b)
    {
        Build(b);
        b.Create("HudOutlines").AddComponent<HudOutlines>();
    }

    /// <summary>The table's part of the scene: sound, music, the remote settings record, the mat, the towers and the chip tray.</summary>
    public static void BuildTable(SceneBuilder b)
    {
        BuildSound(b);
        b.Create("RemoteCfg").AddComponent<RemoteCfg>();
        BuildMat(b);
        BuildTowers(b);
        BuildChipTray(b);
    }

    private static AudioClip Clip(string folder, string file) => new(GameAssets.PathOf(folder, file));

    /// <summary>The sound player and, unless one came along from the last scene, the music that lives across scenes.</summary>
    public static void BuildSound(SceneBuilder b)
    {
        var sounder = b.Create("Sounder");
        sounder.AddComponent<AudioSource>();
        sounder.AddComponent<Sounder>(s =>
        {
            s.ClickSound = Clip("Sounds", "Click.wav");
            s.PaperFlashSound = Clip("Sounds", "PaperFlash.wav");
            s.ChipDropSound = Clip("Sounds", "ChipDrop.wav");
            s.CheepSound = Clip("Sounds", "Cheep.wav");
            s.ResultSound = Clip("Sounds", "Result.wav");
            s.CashMoveSound = Clip("Sounds", "CashMove.wav");
            s.RejectSound = Clip("Sounds", "Reject.wav");
            s.ImpactSound = Clip("Sounds", "Impact.wav");
            s.CupHitSound = Clip("Sounds", "CupHit.wav");
        });

        // One music player for the whole run: a scene opened again finds the one that came along.
        if (b.Find("CrossScenesOjbect") is not null) return;
        var music = b.Create("CrossScenesOjbect");
        music.AddComponent<AudioSource>(); // no clip until the stored track is chosen
        music.AddComponent<BackgroundMusicScript>(m =>
        {
            m.BackgroundMusic1 = Clip("Music", "BackgroundMusic1.ogg");
            m.BackgroundMusic2 = Clip("Music", "BackgroundMusic2.ogg");
            m.BackgroundMusic3 = Clip("Music", "BackgroundMusic3.ogg");
        });
    }

    /// <summary>Where each paper lies, the same on every screen (computed once).</summary>
    public static readonly IReadOnlyDictionary<string, (Vector3 Center, Vector2 Size)> PaperPlaces =
        HudLayout.ButtonPictures.ToDictionary(p => p, TableLayout.PaperPlace);

    /// <summary>
    /// The largest screen on which the table's frames were seen to sample none of the full-size level of
    /// the pictures below (every step of three rounds, drawn again with that level left out, came out the
    /// same to the last bit; at 1440 x 2880 some did not): on such a screen they are kept without it.
    /// </summary>
    internal static readonly (int Width, int Height) FullSizeUnseenUpTo = (1080, 2160);

    /// <summary>The papers of the far row, and every lit paper: seen smaller than their pictures' half size up to <see cref="FullSizeUnseenUpTo"/>.</summary>
    internal static bool PaperFullSizeUnseen(string picture, bool lit) => lit || picture is "Crab" or "Prawn";

    private static Texture Unseen(Texture t, bool unseen)
    {
        if (unseen) t.FullSizeUnseenUpTo = FullSizeUnseenUpTo;
        return t;
    }

    private static void BuildMat(SceneBuilder b)
    {
        var mat = b.Create("PaperParent");
        mat.AddComponent<PaperParent>();
        foreach (var picture in HudLayout.ButtonPictures)
        {
            var (centre, size) = PaperPlaces[picture];
            var normal = new Material
            {
                Name = "Paper" + picture,
                MainTexture = Unseen(GameAssets.TextureOr(new Color(0.95f, 0.9f, 0.8f), "Textures", "Mat", picture + ".png"), PaperFullSizeUnseen(picture, false)),
            };
            var lit = new Material
            {
                Name = "Paper" + picture + "Flash",
                MainTexture = Unseen(GameAssets.TextureOr(new Color(1f, 0.85f, 0.35f), "Textures", "Mat", picture + "_Flash.png"), PaperFullSizeUnseen(picture, true)),
            };
            var paper = b.Create("Paper" + picture, mat);
            paper.Transform.Position = centre + new Vector3(0, 0.004f, 0);
            paper.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(size.X, size.Y); r.Material = normal; });
            paper.AddComponent<PaperFlash>(p => { p.normalMap = normal; p.highlightMap = lit; p.areaName = picture; });
        }
    }

    private static void BuildTowers(SceneBuilder b)
    {
        // Chip models the towers copy; never drawn themselves.
        var templates = b.Create("TowerChipTemplates");
        templates.SetActive(false);
        var mesh = ChipModel.Build(TowerChipRadius, TowerChipThickness);
        var chip = new Dictionary<int, Transform>();
        foreach (var value in TowerValues)
        {
            var t = b.Create("TowerChip" + value, templates);
            var face = GameAssets.TextureOr(Color.White, "Textures", "Chips", $"Tower_{value}.png");
            t.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Materials =
                [
                    new Material { Name = "TowerChipBody" },
                    new Material { Name = "TowerChipRing" },
                    new Material { Name = "TowerChipEdge", Color = Color.White },
                    new Material { Name = "TowerChipFace" + value, MainTexture = face },
                ];
            });
            chip[value] = t.Transform;
        }

        var numbers = new Font(GameAssets.PathOf("Fonts", "DejaVuSans-Bold-Subset.ttf"), bold: true);
        var amount = new GuiStyle("betAmount");
        float w = b.Screen.Width, h = b.Screen.Height;
        // The dark copy under each amount sits a little down and right of it, as a drop shadow: the
        // seat colours stay readable on the red and gold papers. The label's rectangle is a point, so
        // padding on its top and left moves the centred text by half of it.
        var shadow = new GuiStyle("betAmountShadow") { PaddingLeft = 0.006f * w, PaddingTop = 0.006f * w };

        var parent = b.Create("PileUpParent");
        parent.AddComponent<PileUpParent>();
        foreach (var picture in HudLayout.ButtonPictures)
        {
            var (centre, size) = PaperPlaces[picture];
            for (var s = 0; s < 4; s++)
            {
                var seat = HudLayout.Seats[s];
                var tower = b.Create("PileUpTower" + seat + picture, parent);
                tower.Transform.Position = TableLayout.TowerPlace(centre, size, s);
                var label = TableLayout.LabelFractions(w, h, tower.Transform.Position);
                tower.AddComponent<PileUpTower>(t =>
                {
                    t.ChipObject1 = chip[1]; t.ChipObject5 = chip[5]; t.ChipObject10 = chip[10]; t.ChipObject50 = chip[50];
                    t.ChipObject100 = chip[100]; t.ChipObject500 = chip[500]; t.ChipObject1000 = chip[1000];
                    // The label stands over the tower on this screen, whichever pair the tower reads.
                    t.betAmount2To1X = t.betAmount16To9X = label.X;
                    t.betAmount2To1Y = t.betAmount16To9Y = label.Y;
                    t.PileUpNum = numbers;
                    t.PileUpNumOuter = numbers;
                    t.betAmountStyle = amount;
                    t.betAmountShadowStyle = shadow;
                });
            }
        }
    }

    /// <summary>
    /// The tray's chips on this screen, relative to the tray: each seat's four chips in a row in the
    /// free strip of its panel, below the panel's background, so that none hides under the HUD.
    /// </summary>
    public static IReadOnlyList<(string Seat, int Value, Vector3 Local, float Radius)> TrayChipPlaces(float w, float h)
    {
        var tray = ChipsParent.ShownPosition(h / w) ?? ChipsParent.ShownPosition(1.5f)!.Value;
        var layout = new HudLayout(w, Math.Max(h, w * 1.5f));
        var places = new List<(string, int, Vector3, float)>();
        foreach (var seat in HudLayout.Seats)
        {
            var panel = layout.SeatPanelRect(seat);
            var top = panel.Y + layout.panelBackgroundRect.Height;
            var bottom = Math.Min(panel.YMax, layout.screenHeight);
            if (seat is "Player1" or "Player2") bottom = Math.Min(bottom, layout.player3PanelRect.Y);
            var midY = (top + bottom) / 2;
            // Radius: what fits the strip's depth on the table and a quarter of the panel's width.
            var near = TableLayout.GuiPointOnPlane(layout.screenWidth, layout.screenHeight, panel.Center.X, bottom, tray.Y);
            var far = TableLayout.GuiPointOnPlane(layout.screenWidth, layout.screenHeight, panel.Center.X, top, tray.Y);
            var left = TableLayout.GuiPointOnPlane(layout.screenWidth, layout.screenHeight, panel.X, midY, tray.Y);
            var right = TableLayout.GuiPointOnPlane(layout.screenWidth, layout.screenHeight, panel.XMax, midY, tray.Y);
            var radius = MathF.Min(0.3f, MathF.Min((far.Z - near.Z) * 0.36f, (right.X - left.X) / 4 * 0.4f));
            for (var i = 0; i < 4; i++)
            {
                var x = panel.X + panel.Width * (i + 0.5f) / 4;
                var world = TableLayout.GuiPointOnPlane(layout.screenWidth, layout.screenHeight, x, midY, tray.Y);
                places.Add((seat, TrayValues[i], world - tray, radius));
            }
        }
        return places;
    }

    private static void BuildChipTray(SceneBuilder b)
    {
        var tray = b.Create("ChipsParent");
        tray.AddComponent<ChipsParent>();
        var faces = new Dictionary<string, Texture>();
        Texture Face(string seat, int value, bool selected)
        {
            var file = $"{seat}_{value}{(selected ? "_Selected" : "")}.png";
            if (!faces.TryGetValue(file, out var t))
                // The faces in the tray are seen small; a chosen chip's face was not measured, and keeps every level.
                faces[file] = t = Unseen(GameAssets.TextureOr(selected ? Color.White : SeatColors.Chip(seat), "Textures", "Chips", file), !selected);
            return t;
        }
        var meshes = new Dictionary<float, Mesh>();
        var body = new Material { Name = "ChipBody" };
        var ring1 = new Material { Name = "ChipRing1" };
        var ring2 = new Material { Name = "ChipRing2" };
        var face = new Material { Name = "ChipFace" };
        foreach (var (seat, value, local, radius) in TrayChipPlaces(b.Screen.Width, b.Screen.Height))
        {
            if (!meshes.TryGetValue(radius, out var mesh)) meshes[radius] = mesh = ChipModel.Build(radius, TrayChipThickness);
            var chip = b.Create($"Chip{seat}_{value}", tray);
            chip.Transform.LocalPosition = local;
            chip.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Materials = [body, ring1, ring2, face]; });
            chip.AddComponent<CylinderCollider>(c => { c.Radius = radius; c.Height = TrayChipThickness; });
            chip.AddComponent<Chip>(c =>
            {
                c.Player = seat;
                c.ChipValue = value;
                c.ChipValue1 = Face(seat, 1, false); c.InvertChipValue1 = Face(seat, 1, true);
                c.ChipValue5 = Face(seat, 5, false); c.InvertChipValue5 = Face(seat, 5, true);
                c.ChipValue10 = Face(seat, 10, false); c.InvertChipValue10 = Face(seat, 10, true);
                c.ChipValue50 = Face(seat, 50, false); c.InvertChipValue50 = Face(seat, 50, true);
            });
        }
    }
}
