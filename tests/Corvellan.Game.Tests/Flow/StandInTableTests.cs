using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

/// <summary>
/// Tables built where nobody sees them, as the loading screen has one built on a worker to learn what
/// the table draws: they share nothing with the table on the screen, and leave the store they read as it was.
/// </summary>
public class StandInTableTests
{
    private static (Vector3[] Positions, Quaternion[] Rotations) ShakeAndSettle(int seed)
    {
        var f = new GameFixture(seed: seed);
        f.StartAndShake();
        var dice = DiceResults.DiceNames.Select(n => f.E.FindObject(n)!.Transform).ToArray();
        return (dice.Select(t => t.Position).ToArray(), dice.Select(t => t.Rotation).ToArray());
    }

    [Fact]
    public async Task A_seeded_shake_ends_bit_identical_while_tables_nobody_sees_are_built_on_another_thread()
    {
        var first = ShakeAndSettle(7);
        var store = new MemoryPreferences();
        store.SetString("Language", "En");
        store.SetInt("GoldenBeans", 10);
        var before = store.Values;
        var done = false;
        var built = 0;
        var building = Task.Run(() =>
        {
            while (!Volatile.Read(ref done))
            {
                var standIn = new HeadlessHost(1080, 2160, new ReadThroughPreferences(store), random: new SystemRandomSource(1));
                GameScenes.Register(standIn.Engine.Scenes);
                standIn.Load(GameScene.Name);
                standIn.Frame();
                Interlocked.Increment(ref built);
            }
        });
        // The shake starts once a table has been built: the loop then runs on through the whole shake,
        // however slowly a loaded machine schedules the building thread.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref built) > 0, TimeSpan.FromSeconds(60)), "no table was built");
        var during = ShakeAndSettle(7);
        Volatile.Write(ref done, true);
        await building;

        Assert.True(Volatile.Read(ref built) > 1, "no table was built alongside");
        Assert.Equal(first.Positions, during.Positions);
        Assert.Equal(first.Rotations, during.Rotations);
        // The shake moved the dice: a second seed leaves them elsewhere.
        Assert.NotEqual(first.Positions, ShakeAndSettle(8).Positions);
        Assert.Equal(before, store.Values);
    }
}
