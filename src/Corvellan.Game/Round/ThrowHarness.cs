using System.Numerics;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>What one throw of the harness gave.</summary>
/// <param name="Status">The dice status of the put-down: "InPlace", "Tilted" or "Overlap".</param>
/// <param name="Faces">Each die's own reading at the put-down (a picture, "Tilted" or "Overlap").</param>
/// <param name="RestSeconds">Seconds from the end of the shake until the dice rested (or the limit).</param>
/// <param name="Rested">Whether the dice came to rest within the limit.</param>
/// <param name="Escaped">How many dice ended outside the closed cup.</param>
public sealed record ThrowResult(string Status, string[] Faces, double RestSeconds, bool Rested, int Escaped);

/// <summary>
/// The real dice and cup of the game scene on the headless host, seeded: each throw opens the cup if it is
/// closed, closes it over the dice, unlocks and shakes them as a new round does (2 s of automatic
/// shake), waits until they rest, and puts the cup down (reads them). Used by the fairness test and the
/// throws benchmark.
/// </summary>
public sealed class ThrowHarness
{
    /// <summary>Longest wait for the dice to rest after the shake, in seconds.</summary>
    public double RestLimitSeconds { get; init; } = 8;
    /// <summary>Below these speeds (units and radians per second) a die counts as resting.</summary>
    public float RestSpeed { get; init; } = 0.02f;
    public float RestSpin { get; init; } = 0.1f;
    /// <summary>Physics ticks in a row that every die must rest.</summary>
    public int RestTicks { get; init; } = 5;

    private readonly HeadlessHost host;
    private readonly DicesParent parent;
    private readonly CupBody cup;
    private readonly Dice[] dice;
    private bool cupClosed;

    public ThrowHarness(int seed)
    {
        host = new HeadlessHost(1080, 2160, new MemoryPreferences(), random: new SystemRandomSource(seed), frameSeconds: Time.FixedStep);
        host.LoadScene(GameScene.BuildRound, "Throws");
        host.Frame();
        parent = host.Engine.FindComponent<DicesParent>() ?? throw new InvalidOperationException("The scene has no dice.");
        cup = host.Engine.FindComponent<CupBody>() ?? throw new InvalidOperationException("The scene has no cup.");
        dice = parent.Dice.ToArray();
        if (dice.Length != 3 || dice.Any(d => d.Body is null)) throw new InvalidOperationException("The scene needs three dice with rigid bodies.");
    }

    /// <summary>The host the throws run on (for screenshots and inspection).</summary>
    public HeadlessHost Host => host;

    /// <summary>Physics ticks simulated so far.</summary>
    public long PhysicsTicks => host.Engine.Time.PhysicsTickCount;

    /// <summary>One throw, as a round makes it, read after the dice rest.</summary>
    public ThrowResult Throw()
    {
        if (cupClosed)
        {
            parent.isDicesLock = true;
            cup.StartSequence(cup.PositionOpen());
            host.Advance(0.5);
        }
        parent.ResetDiceResult();
        cup.StartSequence(cup.PositionClose());
        host.Advance(0.5);
        cupClosed = true;

        parent.isDicesLock = false;
        parent.HideDicesTexture();
        parent.SetAllTorqueDirection();
        parent.StartSequence(parent.AutoShake());
        host.RunUntil(() => !parent.isAutoShaking, 3);

        var start = host.Now;
        var still = 0;
        var rested = host.RunUntil(() =>
        {
            still = dice.All(Resting) ? still + 1 : 0;
            return still >= RestTicks;
        }, RestLimitSeconds);
        var restSeconds = host.Now - start;

        var faces = dice.Select(d => DiceReading.Read(d.Transform.Rotation, d.Transform.Position.Y, d.faceTolerance, d.overlapHeight)).ToArray();
        parent.GetDicesResult();
        var escaped = dice.Count(Outside);
        var result = new ThrowResult(parent.DiscesStatus, faces, restSeconds, rested, escaped);
        if (escaped > 0) PutDiceBack();
        return result;
    }

    /// <summary>After an escape, the dice go back to their places so that each throw is counted on its own.</summary>
    private void PutDiceBack()
    {
        for (var i = 0; i < dice.Length; i++)
        {
            var b = dice[i].Body!;
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
            b.MovePosition(GameScene.DiceStart[i] + cup.Transform.Position);
            b.MoveRotation(Quaternion.Identity);
        }
        host.Advance(0.1);
    }

    private bool Resting(Dice d) =>
        d.Body!.IsSleeping || (d.Body.velocity.Length() < RestSpeed && d.Body.angularVelocity.Length() < RestSpin);

    /// <summary>A die outside the closed cup's inside, or through the table or the lid.</summary>
    private bool Outside(Dice d)
    {
        var p = d.Transform.Position - cup.Transform.Position;
        var horizontal = new Vector2(p.X, p.Z).Length();
        return horizontal > RoundModels.CupInnerRadius + 0.05f || p.Y < 0 || p.Y > RoundModels.CupHeight;
    }
}
