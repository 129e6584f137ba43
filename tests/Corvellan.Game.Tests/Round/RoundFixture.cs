using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

/// <summary>A table without physics: the dice parent with three dice, four seats, the banker.</summary>
internal sealed class RoundFixture
{
    public RoundFixture(IPreferences? prefs = null, int width = 1080, int height = 2160)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Host = new HeadlessHost(width, height, Prefs);
        Host.LoadScene(b =>
        {
            var parent = b.Create("DicesParent");
            parent.AddComponent<DicesParent>();
            foreach (var name in DiceResults.DiceNames)
            {
                var d = b.Create(name, parent);
                d.AddComponent<Dice>().DiceName = name;
            }
            foreach (var seat in Seats.All) b.Create(seat).AddComponent<Bet>();
            b.Create("Banker").AddComponent<Banker>();
        });
        Host.Frame();
    }

    public IPreferences Prefs { get; }
    public HeadlessHost Host { get; }
    public DicesParent Parent => Host.Engine.FindComponent<DicesParent>()!;
    public Dice Die(int i) => Host.Engine.FindObject(DiceResults.DiceNames[i])!.GetComponent<Dice>()!;
    public Bet Seat(int i) => Host.Engine.FindObject(Seats.All[i])!.GetComponent<Bet>()!;
    public Banker Banker => Host.Engine.FindComponent<Banker>()!;

    /// <summary>Lays die i at Euler angles (x, 0, z) with its centre at height y.</summary>
    public void Lay(int i, float x, float z, float y = 0.15f)
    {
        var t = Die(i).Transform;
        t.Rotation = EulerAngles.ToQuaternion(x, 0, z);
        t.Position = new Vector3(i * 0.4f, y, 0);
    }

    /// <summary>Rolls the given pictures: each die laid flat with that picture up, then read.</summary>
    public void Roll(params string[] pictures)
    {
        for (var i = 0; i < 3; i++)
        {
            var (x, z) = UpAngles[pictures[i]];
            Lay(i, x, z);
        }
        Parent.ResetDiceResult();
        Parent.GetDicesResult();
    }

    /// <summary>One (x, z) pair from the face table that puts each picture up.</summary>
    public static readonly IReadOnlyDictionary<string, (float X, float Z)> UpAngles = new Dictionary<string, (float, float)>
    {
        [Pictures.Calabash] = (0, 0),
        [Pictures.Prawn] = (0, 90),
        [Pictures.Coin] = (0, 180),
        [Pictures.Crab] = (0, 270),
        [Pictures.Rooster] = (90, 0),
        [Pictures.Fish] = (270, 0),
    };
}
