using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class GameSceneTests
{
    [Fact]
    public void The_die_model_carries_each_picture_where_the_face_table_reads_it()
    {
        var mesh = RoundModels.Die();
        foreach (var (picture, (x, z)) in RoundFixture.UpAngles)
        {
            // Turn the die as the table says, read it back through the Euler helper, and look at which
            // picture the mesh's upward face carries.
            var q = EulerAngles.ToQuaternion(x, 17, z);
            Assert.Equal(picture, DiceReading.Read(q, 0.15f, 10, 0.2f));
            var upInDie = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(q));
            var face = DiceReading.FaceNormals.Values.OrderByDescending(n => Vector3.Dot(n, upInDie)).First();
            Assert.True(Vector3.Dot(face, upInDie) > 0.999f);
            Assert.Equal(picture, RoundModels.PictureOnFace(mesh, face));
        }
        // Six distinct pictures, opposite faces pairing Calabash-Coin, Prawn-Crab, Rooster-Fish.
        Assert.Equal(6, DiceReading.FaceNormals.Keys.Select(k => RoundModels.PictureOnFace(mesh, DiceReading.FaceNormals[k])).Distinct().Count());
        // Faces wound clockwise seen from outside: each triangle's cross product points along its normal.
        var tris = mesh.Submeshes[0];
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[tris[i]], mesh.Vertices[tris[i + 1]], mesh.Vertices[tris[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[tris[i]]) > 0);
        }
        // A die on the table reads as lying there; one on a die reads as overlapping.
        Assert.True(RoundModels.DieSize / 2 <= 0.2f);
        Assert.True(RoundModels.DieSize * 1.5f > 0.2f);
    }

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 1620)]
    public void The_game_scene_holds_the_round_objects(int w, int h)
    {
        var host = new HeadlessHost(w, h);
        GameScenes.Register(host.Engine.Scenes);
        host.Load(GameScene.Name);
        host.Frame();
        string[] names = ["DicesParent", "Dice1", "Dice2", "Dice3", "Cup_Body", "Cup_Ring", "Cup_Platform", "Banker",
            "Player1", "Player2", "Player3", "Player4", "Backdrop", "Main Camera", "GoldenBeans",
            "Cup_Cap_Black", "Cup_Cap_Blue_A", "Cup_Cap_Brown", "Cup_Cap_Green", "Cup_Cap_Red", "Cup_Cap_Yellow_A"];
        foreach (var n in names) Assert.NotNull(host.Engine.FindObject(n));
        var e = host.Engine;
        Assert.Equal(3, e.FindComponent<DicesParent>()!.Dice.Count);
        Assert.All(e.FindComponent<Banker>()!.Seats, s => Assert.NotNull(s));
        Assert.Same(e.FindObject("Cup_Body"), e.FindObject("Cup_Ring")!.Parent);
        Assert.True(e.FindComponent<DicesParent>()!.isDicesLock);
        Assert.Equal("Black", host.Engine.Preferences.GetString("Theme"));
        Assert.NotNull(Camera.Main(e)?.Owner.GetComponent<CameraMainAnimation>());
    }

    [Fact]
    public void The_dice_waiting_on_the_table_lie_still_until_the_first_round_closes_the_cup()
    {
        // The table as a player first sees it: the cup aside, the dice on the platform. Nothing moves them
        // until the cup comes over them, however long the player waits.
        var host = new HeadlessHost(1080, 2160, frameSeconds: Time.FixedStep);
        GameScenes.Register(host.Engine.Scenes);
        host.Load(GameScene.Name);
        var e = host.Engine;
        var dice = e.FindComponent<DicesParent>()!.Dice;
        var cup = e.FindComponent<CupBody>()!;
        var laid = dice.Select(d => (d.Transform.Position, d.Transform.Rotation)).ToArray();
        Assert.Equal(GameScene.DiceStart, laid.Select(p => p.Position));
        host.Advance(3);
        Assert.True(e.Time.PhysicsTickCount >= 150, $"{e.Time.PhysicsTickCount} physics ticks");
        for (var i = 0; i < dice.Count; i++)
        {
            var t = dice[i].Transform;
            Assert.True(Vector3.Distance(laid[i].Position, t.Position) < 1e-3f, $"{dice[i].Owner.Name} moved from {laid[i].Position} to {t.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(laid[i].Rotation, t.Rotation)) > 1 - 1e-5f, $"{dice[i].Owner.Name} turned");
        }
        Assert.Equal(CupBody.OpenPoint, cup.Transform.Position);
        Assert.False(cup.IsSolid);
    }
}
