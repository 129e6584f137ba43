using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Die mass: heavy enough that the shake's forces never throw a die out of the cup.</summary>
    public const float DieMass = 10f;
    /// <summary>
    /// Die spin cap in radians per second: high enough that a die forgets its start face and spin axis
    /// within the shake, low enough that the shake's spin changes of up to 1000 rad/s stay in bounds.
    /// </summary>
    public const float DieMaxSpin = 85f;
    /// <summary>
    /// Radius of the die collider's rounded edges and corners. A rounded die cannot balance on an edge,
    /// slides off another die more readily, and, leaning on its edge against a wall or a die, keeps its
    /// centre below the overlap height (at most (0.15 - r) * sqrt(2) + r, about 0.18), so a leaning die reads
    /// "Tilted" while a die lying on another (centre near 0.45) reads "Overlap".
    /// </summary>
    public const float DieEdgeRadius = 0.07f;
    /// <summary>
    /// The die's inertia as a share of a solid cube's: a die that turns readily under the table's push
    /// tips flat and stops rolling sooner, while the shake's spin changes (given as speeds) stay the same.
    /// </summary>
    public const float DieInertiaScale = 0.25f;
    /// <summary>The table slab's thickness below its top at y = 0.</summary>
    public const float TableThickness = 2f;

    /// <summary>The drawn table: width, the felt's near and far edges along the depth, the tray shelf's depth.</summary>
    public const float TableWidth = 24f, FeltNearZ = -6f, FeltFarZ = 9f, ShelfDepth = 12f;

    /// <summary>Ivory of the blank die faces and the backdrop's tint.</summary>
    private static readonly Color Ivory = new(0.97f, 0.945f, 0.89f);

    /// <summary>The cup's themed materials: body, ring, platform.</summary>
    public sealed record CupMaterials(Material Body, Material Ring, Material Platform);

    /// <summary>Where the three dice wait on the cup platform before the first round.</summary>
    public static readonly Vector3[] DiceStart =
    [
        new(-0.25f, RoundModels.DieSize / 2, -0.15f),
        new(0.25f, RoundModels.DieSize / 2, -0.15f),
        new(0f, RoundModels.DieSize / 2, 0.28f),
    ];

    /// <summary>The round's part of the scene: defaults, seats, banker, dice, cup, table, camera, light, backdrop, beans.</summary>
    public static void BuildRound(SceneBuilder b)
    {
        b.Create("DefaultPreferences").AddComponent<DefaultPreferences>();

        BuildCameraAndLight(b);
        BuildBackdrop(b);
        var cup = NewCupMaterials();
        BuildTableTop(b, cup);
        BuildDice(b);
        BuildCup(b, cup);

        foreach (var seat in Seats.All) b.Create(seat).AddComponent<Bet>();
        b.Create(Seats.Banker).AddComponent<Banker>();
        b.Create("GoldenBeans").AddComponent<GoldenBeansScript>();
    }

    private static void BuildCameraAndLight(SceneBuilder b)
    {
        var cam = b.Create("Main Camera");
        cam.Transform.Position = CameraMainAnimation.NormalPosition;
        cam.AddComponent<Camera>(c =>
        {
            c.Near = 0.3f;
            c.Far = 60f;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.05f, 1);
        });
        cam.AddComponent<CameraMainAnimation>();

        var light = b.Create("Directional Light");
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f) * LinearSlide.Pitch(55);
        light.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Intensity = 0.85f;
            l.Ambient = new Color(0.5f, 0.48f, 0.46f);
        });
    }

    private static void BuildBackdrop(SceneBuilder b)
    {
        var backdrop = b.Create("Backdrop");
        var ratio = (float)b.Screen.Height / b.Screen.Width;
        backdrop.Transform.Position = Backdrop.NormalPosition;
        backdrop.Transform.Rotation = LinearSlide.Pitch(ratio > 1.9f ? 58f : 55f);
        backdrop.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.UprightPanel("Backdrop", 14f, 24f, 3f);
            r.Material = new Material
            {
                Name = "Backdrop",
                Kind = MaterialKind.Unlit,
                Color = Ivory,
                MainTexture = GameAssets.TextureOr(Ivory, "Textures", "Table", "Backdrop.png"),
            };
        });
        backdrop.AddComponent<Backdrop>();
    }

    private static void BuildTableTop(SceneBuilder b, CupMaterials cupLook)
    {
        var table = b.Create("Table");
        // A thick slab whose top is y = 0; no friction of its own, so the dice's friction decides.
        table.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(9f, TableThickness, 12f);
            c.Center = new Vector3(0, -TableThickness / 2, 0);
            c.Friction = 0f;
        });
        // The felt reaches past the views' sides and far edge; its near edge steps down, over a lacquered
        // front with a gold trim, to the tray shelf on which the seats' chips lie.
        var felt = b.Create("Felt", table);
        felt.Transform.LocalPosition = new Vector3(0, 0, (FeltNearZ + FeltFarZ) / 2);
        felt.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.FlatPanel("Felt", TableWidth, FeltFarZ - FeltNearZ, TableWidth / 3f);
            r.Material = new Material
            {
                Name = "Felt",
                MainTexture = GameAssets.TextureOr(new Color(0.1f, 0.35f, 0.2f), "Textures", "Table", "Felt.png"),
            };
        });
        var ratio = (float)b.Screen.Height / b.Screen.Width;
        var shelfY = (ChipsParent.ShownPosition(ratio) ?? ChipsParent.ShownPosition(1.5f)!.Value).Y - TrayChipThickness / 2 - 0.005f;
        var lacquer = new Material { Name = "Lacquer", Color = new Color(0.36f, 0.075f, 0.06f) };
        var front = b.Create("TableFront", table);
        front.Transform.LocalPosition = new Vector3(0, shelfY / 2, FeltNearZ);
        front.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.UprightPanel("TableFront", TableWidth, -shelfY);
            r.Material = lacquer;
        });
        var trim = b.Create("TableTrim", table);
        trim.Transform.LocalPosition = new Vector3(0, -0.05f, FeltNearZ - 0.002f);
        trim.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.UprightPanel("TableTrim", TableWidth, 0.07f);
            r.Material = new Material { Name = "Gold", Kind = MaterialKind.Unlit, Color = new Color(0.91f, 0.71f, 0.3f) };
        });
        var shelf = b.Create("TrayShelf", table);
        shelf.Transform.LocalPosition = new Vector3(0, shelfY, FeltNearZ - ShelfDepth / 2);
        shelf.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.FlatPanel("TrayShelf", TableWidth, ShelfDepth);
            r.Material = lacquer;
        });

        var platform = b.Create("Cup_Platform");
        platform.Transform.Position = new Vector3(0, 0.002f, 0);
        platform.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.Disc("CupPlatform", RoundModels.CupInnerRadius + RoundModels.CupWall + 0.15f);
            r.Material = cupLook.Platform;
        });
    }

    private static void BuildDice(SceneBuilder b)
    {
        var atlas = GameAssets.TextureOr(Ivory, "Textures", "Dice", "DiceAtlas.png");
        var pictures = new Material { Name = "DiceNormal", MainTexture = atlas };
        var blank = new Material { Name = "DiceBlank", MainTexture = Texture.Solid(Ivory, name: "DiceBlank") };
        var mesh = RoundModels.Die();

        var parent = b.Create("DicesParent");
        parent.AddComponent<DicesParent>(p =>
        {
            // While shaking the dice grip and bounce so that they tumble; once the shaking stops they no
            // longer grip (no die stays leaning), bounce a little (a die landing on another springs off
            // it rather than staying there), and damping stops their sliding and rolling.
            p.shakeFriction = 1.5f;
            p.shakeRestitution = 0.7f;
            p.settleFriction = 0.03f;
            p.settleRestitution = 0.3f;
            p.settleLinearDamping = 0.05f;
            p.settleAngularDamping = 0.03f;
            // A die still sliding 1.5 s after the shake grips the table.
            p.restAfterSeconds = 1.5f;
            p.restFriction = 0.3f;
            p.restLinearDamping = 0.05f;
            p.restAngularDamping = 0.03f;
        });
        for (var i = 0; i < 3; i++)
        {
            var name = DiceResults.DiceNames[i];
            var die = b.Create(name, parent);
            die.Transform.Position = DiceStart[i];
            die.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * (i - 1));
            die.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = pictures;
            });
            die.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(RoundModels.DieSize);
                c.EdgeRadius = DieEdgeRadius;
            });
            die.AddComponent<RigidBody>(r =>
            {
                r.Mass = DieMass;
                r.InertiaScale = DieInertiaScale;
                r.MaxAngularVelocity = DieMaxSpin;
                r.Friction = 0.3f;
            });
            die.AddComponent<Dice>(d =>
            {
                d.DiceName = name;
                d.NoramlMaterial = pictures;
                d.BlankMaterial = blank;
            });
        }
    }

    private static CupMaterials NewCupMaterials() => new(
        new Material { Name = "CupBody", MainTexture = GameAssets.TextureOr(new Color(0.2f, 0.2f, 0.2f), "Textures", "Cup", "CupBody_Black.png") },
        new Material { Name = "CupRing", MainTexture = GameAssets.TextureOr(new Color(0.9f, 0.7f, 0.3f), "Textures", "Cup", "CupRing_Black.png") },
        new Material { Name = "CupPlatform", MainTexture = GameAssets.TextureOr(new Color(0.3f, 0.1f, 0.1f), "Textures", "Cup", "Platform_Black.png") });

    /// <summary>Cap objects and their colours, one per table theme.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> Caps =
    [
        ("Cup_Cap_Black", new Color(0.08f, 0.08f, 0.08f)),
        ("Cup_Cap_Blue_A", new Color(0.1f, 0.3f, 0.85f)),
        ("Cup_Cap_Brown", new Color(0.5f, 0.25f, 0.15f)),
        ("Cup_Cap_Green", new Color(0.1f, 0.6f, 0.2f)),
        ("Cup_Cap_Red", new Color(0.56f, 0.1f, 0.1f)),
        ("Cup_Cap_Yellow_A", new Color(0.91f, 0.71f, 0.3f)),
    ];

    /// <summary>
    /// The cup and its parts; the renderers of "Cup_Body", "Cup_Ring" and "Cup_Platform" hold the
    /// shared materials that the table theme retextures.
    /// </summary>
    private static void BuildCup(SceneBuilder b, CupMaterials cupLook)
    {
        var cup = b.Create("Cup_Body");
        cup.Transform.Position = CupBody.OpenPoint;
        cup.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.CupBody();
            r.Material = cupLook.Body;
        });
        var shell = b.Create("Cup_Shell", cup);
        shell.AddComponent<RigidBody>(r =>
        {
            r.Motion = RigidBodyMotion.Kinematic;
            r.UseGravity = false;
            r.Friction = 0f;
        });
        // Walls and lid as boxes round the inside of the twelve-sided cup, much thicker than drawn: the
        // shell stands only while the cup is closed, and a die spun hard against a wall must not pass it.
        const float solidWall = 1.0f, solidLid = 1.0f;
        var apothem = RoundModels.CupInnerRadius + solidWall / 2;
        var wallWidth = 2 * (RoundModels.CupInnerRadius + solidWall) * MathF.Tan(MathF.PI / RoundModels.CupSides) + 0.02f;
        for (var i = 0; i < RoundModels.CupSides; i++)
        {
            var theta = 2 * MathF.PI * (i + 0.5f) / RoundModels.CupSides;
            var wall = b.Create("Cup_Wall_" + i, shell);
            wall.Transform.LocalPosition = new Vector3(MathF.Cos(theta) * apothem, (RoundModels.CupHeight + solidLid) / 2, MathF.Sin(theta) * apothem);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - theta);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(wallWidth, RoundModels.CupHeight + solidLid, solidWall));
        }
        var lid = b.Create("Cup_Lid", shell);
        lid.Transform.LocalPosition = new Vector3(0, RoundModels.CupHeight + solidLid / 2, 0);
        lid.AddComponent<BoxCollider>(c => c.Size = new Vector3(2 * (RoundModels.CupInnerRadius + solidWall), solidLid, 2 * (RoundModels.CupInnerRadius + solidWall)));
        cup.AddComponent<CupBody>(c => c.shell = shell);

        var ring = b.Create("Cup_Ring", cup);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.CupRing();
            r.Material = cupLook.Ring;
        });

        var capMesh = RoundModels.CupCap();
        foreach (var (name, color) in Caps)
        {
            var cap = b.Create(name, cup);
            cap.Transform.LocalPosition = new Vector3(0, RoundModels.CupHeight + RoundModels.CupLid, 0);
            cap.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = capMesh;
                r.Material = new Material { Name = name, Color = color };
            });
            // The theme shows its own cap; until the theme switch runs, the default theme's.
            cap.SetActive(name == "Cup_Cap_Black");
        }
    }
}
