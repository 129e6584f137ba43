using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Testing;

/// <summary>
/// What one throw of the harness gave. The harness fills the same instance on every throw: read it (or
/// add it to a <see cref="ThrowStatistics"/>) before the next throw.
/// </summary>
public sealed class ThrowResult
{
    internal ThrowResult(int putDowns)
    {
        PutDownStatus = new string[putDowns];
        PutDownFaces = new string[putDowns][];
        for (var i = 0; i < putDowns; i++) PutDownFaces[i] = new string[3];
    }

    /// <summary>The dice status of the put-down after rest: "InPlace", "Tilted" or "Overlap".</summary>
    public string Status { get; internal set; } = DiceResults.None;
    /// <summary>Each die's own reading at the put-down after rest (a picture, "Tilted" or "Overlap").</summary>
    public string[] Faces { get; } = new string[3];
    /// <summary>Seconds from the end of the automatic shake until the dice rested (or the limit).</summary>
    public double RestSeconds { get; internal set; }
    /// <summary>Whether the dice came to rest within the limit.</summary>
    public bool Rested { get; internal set; }
    /// <summary>How many dice ended outside the closed cup.</summary>
    public int Escaped { get; internal set; }
    /// <summary>At rest: dice whose faces are not flat (leaning on a wall or a die), and dice lying on another die.</summary>
    public int Leaning { get; internal set; }
    public int Stacked { get; internal set; }
    /// <summary>The status of a put-down at each of the harness's <see cref="ThrowHarness.PutDownSeconds"/>.</summary>
    public string[] PutDownStatus { get; }
    /// <summary>Each die's reading at each of those put-downs.</summary>
    public string[][] PutDownFaces { get; }
}

/// <summary>
/// The real dice and cup of the game scene on the headless host, seeded: each throw opens the cup if it is
/// closed, closes it over the dice, unlocks and shakes them as a new round does (2 s of automatic
/// shake), then lets them run: it puts the cup down (reads the dice as the round does) at each of
/// <see cref="PutDownSeconds"/> after the shake ends, and once more when the dice rest. Reading the dice
/// changes nothing in their motion, so one throw answers every put-down time. Used by the fairness
/// test and the throws benchmark; a tick of the harness allocates nothing.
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

    /// <summary>Seconds after the automatic shake at which a put-down is also read (none by default).</summary>
    public IReadOnlyList<double> PutDownSeconds { get; }

    private readonly HeadlessHost _host;
    private readonly DicesParent _parent;
    private readonly CupBody _cup;
    private readonly Dice[] _dice;
    private readonly RigidBody[] _bodies;
    private readonly int[] _putDownTicks;
    private readonly int _lastPutDownTick;
    private readonly ThrowResult _result;
    private readonly Func<bool> _shakeOver;
    private bool _cupClosed;

    public ThrowHarness(int seed, params double[] putDownSeconds)
    {
        foreach (var s in putDownSeconds)
            if (!(s >= 0) || double.IsInfinity(s)) throw new ArgumentOutOfRangeException(nameof(putDownSeconds), s, "A put-down time is 0 or more seconds after the shake.");
        PutDownSeconds = putDownSeconds.ToArray();
        _putDownTicks = putDownSeconds.Select(s => (int)Math.Round(s / Time.FixedStep)).ToArray();
        _lastPutDownTick = _putDownTicks.Length == 0 ? 0 : _putDownTicks.Max();
        _host = new HeadlessHost(1080, 2160, new MemoryPreferences(), random: new SystemRandomSource(seed), frameSeconds: Time.FixedStep);
        _host.LoadScene(GameScene.BuildRound, "Throws");
        _host.Frame();
        _parent = _host.Engine.FindComponent<DicesParent>() ?? throw new InvalidOperationException("The scene has no dice.");
        _cup = _host.Engine.FindComponent<CupBody>() ?? throw new InvalidOperationException("The scene has no cup.");
        _dice = _parent.Dice.ToArray();
        if (_dice.Length != 3 || _dice.Any(d => d.Body is null)) throw new InvalidOperationException("The scene needs three dice with rigid bodies.");
        _bodies = _dice.Select(d => d.Body!).ToArray();
        _result = new ThrowResult(_putDownTicks.Length);
        _shakeOver = () => !_parent.isAutoShaking;
    }

    /// <summary>The host the throws run on (for screenshots and inspection).</summary>
    public HeadlessHost Host => _host;

    /// <summary>Physics ticks simulated so far.</summary>
    public long PhysicsTicks => _host.Engine.Time.PhysicsTickCount;

    /// <summary>
    /// Bytes this thread allocated during the ticks of the shakes and the waits for rest (put-downs
    /// included), and how many ticks those were. The cup's moves and the starts of the round's
    /// sequences between them are not counted.
    /// </summary>
    public long TickBytes { get; private set; }

    /// <summary>Called with true when the counted ticks of a throw begin and with false when they end (for measurements).</summary>
    public Action<bool>? TickWindow { get; set; }
    public long ShakeAndRestTicks { get; private set; }

    /// <summary>
    /// One throw, as a round makes it: read at each put-down time and after the dice rest. The result is
    /// the harness's own instance, overwritten by the next throw.
    /// </summary>
    public ThrowResult Throw()
    {
        if (_cupClosed)
        {
            _parent.isDicesLock = true;
            _cup.StartSequence(_cup.PositionOpen());
            _host.Advance(0.5);
        }
        _parent.ResetDiceResult();
        _cup.StartSequence(_cup.PositionClose());
        _host.Advance(0.5);
        _cupClosed = true;

        _parent.isDicesLock = false;
        _parent.HideDicesTexture();
        _parent.SetAllTorqueDirection();
        _parent.StartSequence(_parent.AutoShake());
        TickWindow?.Invoke(true);
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var ticks0 = PhysicsTicks;
        _host.RunUntil(_shakeOver, 3);

        // The dice run on their own now: put-downs at their times, until they rest and the last is read.
        var limitTicks = (int)Math.Round(RestLimitSeconds / Time.FixedStep);
        var still = 0;
        var restTick = -1;
        for (var tick = 0; ; tick++)
        {
            for (var i = 0; i < _putDownTicks.Length; i++)
                if (_putDownTicks[i] == tick) _result.PutDownStatus[i] = PutDown(_result.PutDownFaces[i]);
            if (restTick < 0)
            {
                still = AllResting() ? still + 1 : 0;
                if (still >= RestTicks) restTick = tick;
            }
            if ((restTick >= 0 || tick >= limitTicks) && tick >= _lastPutDownTick) break;
            _host.Frame();
        }
        TickBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        ShakeAndRestTicks += PhysicsTicks - ticks0;
        TickWindow?.Invoke(false);
        _result.Rested = restTick >= 0;
        _result.RestSeconds = (restTick >= 0 ? restTick : limitTicks) * (double)Time.FixedStep;

        _result.Status = PutDown(_result.Faces);
        var escaped = 0;
        for (var i = 0; i < _dice.Length; i++)
            if (Outside(_dice[i])) escaped++;
        _result.Escaped = escaped;
        var leaning = 0;
        var stacked = 0;
        for (var i = 0; i < _dice.Length; i++)
        {
            var d = _dice[i];
            if (DiceReading.ReadFace(EulerAngles.FromQuaternion(d.Transform.Rotation), d.faceTolerance) == DiceResults.Tilted) leaning++;
            else if (d.Transform.Position.Y > 1.5f * RoundModels.DieSize - 0.05f) stacked++;
        }
        _result.Leaning = leaning;
        _result.Stacked = stacked;
        if (escaped > 0) PutDiceBack();
        return _result;
    }

    /// <summary>A put-down now: each die's own reading, and the status the dice parent finds.</summary>
    private string PutDown(string[] faces)
    {
        for (var i = 0; i < _dice.Length; i++)
        {
            var d = _dice[i];
            faces[i] = DiceReading.Read(d.Transform.Rotation, d.Transform.Position.Y, d.faceTolerance, d.overlapHeight);
        }
        _parent.ResetDiceResult();
        _parent.GetDicesResult();
        return _parent.DiscesStatus;
    }

    /// <summary>After an escape, the dice go back to their places so that each throw is counted on its own.</summary>
    private void PutDiceBack()
    {
        for (var i = 0; i < _dice.Length; i++)
        {
            var b = _bodies[i];
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            b.MovePosition(GameScene.DiceStart[i] + _cup.Transform.Position);
            b.MoveRotation(Quaternion.Identity);
        }
        _host.Advance(0.1);
    }

    private bool AllResting()
    {
        for (var i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            if (b.IsSleeping) continue;
            if (b.Velocity.Length() >= RestSpeed || b.AngularVelocity.Length() >= RestSpin) return false;
        }
        return true;
    }

    /// <summary>A die outside the closed cup's inside, or through the table or the lid.</summary>
    private bool Outside(Dice d)
    {
        var p = d.Transform.Position - _cup.Transform.Position;
        var horizontal = new Vector2(p.X, p.Z).Length();
        return horizontal > RoundModels.CupInnerRadius + 0.05f || p.Y < 0 || p.Y > RoundModels.CupHeight;
    }
}
