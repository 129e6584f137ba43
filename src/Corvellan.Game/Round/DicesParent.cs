using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The three dice's parent: collects their readings into the round's picture totals and the dice
/// status, and every physics tick decides which shakes to send them (accelerometer, shake area,
/// automatic shake). Sits on the object "DicesParent"; its children "Dice1" to "Dice3" carry <see cref="Dice"/>.
/// </summary>
public sealed class DicesParent : Component
{
    // Reading ---------------------------------------------------------------------------------
    public int totalCalabash;
    public int totalCrab;
    public int totalFish;
    public int totalRooster;
    public int totalPrawn;
    public int totalCoin;
    /// <summary>Last reports of the three dice: a picture, "Tilted" or "Overlap"; null when cleared.</summary>
    public string? DiceResult1;
    public string? DiceResult2;
    public string? DiceResult3;
    /// <summary>"InPlace", "Tilted", "Overlap", or empty while the dice have not all reported.</summary>
    public string DiscesStatus = DiceResults.None;

    // Motion ----------------------------------------------------------------------------------
    /// <summary>True: the dice take no impulses and the filter stands still.</summary>
    public bool isDicesLock;
    /// <summary>True while the player holds a finger still on the shake area.</summary>
    public bool isPressShake;
    /// <summary>True during the automatic shake.</summary>
    public bool isAutoShaking;
    /// <summary>Weight of the new reading in the low-pass filter (clamped to [0, 1] when used).</summary>
    public float lowPassFactor = 1f / 6f;
    public Vector3 lowPassAcceleration;
    public Vector3 currentAcceleration;
    public Vector3 accelerationDelta;

    /// <summary>Delta thresholds of the three axes, in g.</summary>
    public const float ThresholdX = 0.35f, ThresholdY = 0.5f, ThresholdZ = 0.35f;

    // Surface schedule (the feel of a throw) ----------------------------------------------------
    /// <summary>Die friction while any shake acts: dice tumble rather than slide.</summary>
    public float shakeFriction = 1.0f;
    /// <summary>Die friction as soon as the shaking stops: no die stays leaning against a wall or a die.</summary>
    public float settleFriction = 0.03f;
    /// <summary>Die friction from <see cref="restAfterSeconds"/> after the shaking stopped: sliding dice stop.</summary>
    public float restFriction = 0.3f;
    public float restAfterSeconds = 1.5f;
    /// <summary>Die bounciness while shaking, and once the shaking stops.</summary>
    public float shakeRestitution = 0.7f;
    public float settleRestitution = 0f;
    /// <summary>Share of a die's speed and spin lost in each world step of 0.01 s while shaking.</summary>
    public float shakeLinearDamping = 0.002f;
    public float shakeAngularDamping = 0.005f;
    /// <summary>The same once the shaking stops: how quickly tumbling and sliding dice come to rest.</summary>
    public float settleLinearDamping = 0.002f;
    public float settleAngularDamping = 0.005f;
    /// <summary>The same from <see cref="restAfterSeconds"/> after the shaking stopped.</summary>
    public float restLinearDamping = 0.002f;
    public float restAngularDamping = 0.005f;

    /// <summary>Seconds since the last physics tick that sent any shake (large before the first).</summary>
    public float secondsSinceShake = 999f;

    private readonly List<Dice> dice = new();
    private DiceSurface applied = new(float.NaN, float.NaN, float.NaN, float.NaN);

    /// <summary>The dice under this parent, found on creation.</summary>
    public IReadOnlyList<Dice> Dice => dice;

    public override void OnCreate()
    {
        foreach (var o in Owner.SelfAndDescendants())
            if (o.GetComponent<Dice>() is { } d) dice.Add(d);
    }

    public override void OnFirstTick() => isDicesLock = true;

    public override void OnPhysicsTick()
    {
        var shook = ShakeStep(Input.Acceleration);
        secondsSinceShake = shook ? 0f : secondsSinceShake + Time.FixedDeltaTime;
        ApplySurfaceSchedule();
    }

    // Reading ---------------------------------------------------------------------------------

    /// <summary>Asks every die for its reading; the status is complete when this returns.</summary>
    public void GetDicesResult() => BroadcastMessage(RoundMessages.returnDiceResult);

    /// <summary>Receives one die's report: [die name, result].</summary>
    public void ResultFromChildren(string[] report)
    {
        if (report is null || report.Length < 2) return;
        var name = report[0];
        var result = report[1];
        if (name == DiceResults.Dice1) DiceResult1 = result;
        else if (name == DiceResults.Dice2) DiceResult2 = result;
        else if (name == DiceResults.Dice3) DiceResult3 = result;

        if (result == Pictures.Calabash) totalCalabash++;
        else if (result == Pictures.Crab) totalCrab++;
        else if (result == Pictures.Fish) totalFish++;
        else if (result == Pictures.Rooster) totalRooster++;
        else if (result == Pictures.Prawn) totalPrawn++;
        else if (result == Pictures.Coin) totalCoin++;

        if (DiceResult1 is null || DiceResult2 is null || DiceResult3 is null) return;
        if (DiceResult1 == DiceResults.Tilted || DiceResult2 == DiceResults.Tilted || DiceResult3 == DiceResults.Tilted)
        {
            DiscesStatus = DiceResults.Tilted;
            ResetDiceResult();
        }
        else if (DiceResult1 == DiceResults.Overlap || DiceResult2 == DiceResults.Overlap || DiceResult3 == DiceResults.Overlap)
        {
            DiscesStatus = DiceResults.Overlap;
            ResetDiceResult();
        }
        else DiscesStatus = DiceResults.InPlace;
    }

    /// <summary>Clears the three results and the six totals; the status stays.</summary>
    public void ResetDiceResult()
    {
        DiceResult1 = DiceResult2 = DiceResult3 = null;
        totalCalabash = totalCrab = totalFish = totalRooster = totalPrawn = totalCoin = 0;
    }

    /// <summary>This round's count of one picture (0 for an unknown name).</summary>
    public int TotalOf(string picture) => picture switch
    {
        Pictures.Calabash => totalCalabash,
        Pictures.Coin => totalCoin,
        Pictures.Crab => totalCrab,
        Pictures.Fish => totalFish,
        Pictures.Prawn => totalPrawn,
        Pictures.Rooster => totalRooster,
        _ => 0,
    };

    private static readonly string[] SaveOrder = [Pictures.Calabash, Pictures.Crab, Pictures.Fish, Pictures.Rooster, Pictures.Prawn, Pictures.Coin];

    /// <summary>Adds this round's totals to the stored lifetime totals, the six of them in one write.</summary>
    public void SaveEachTotalToPreferences()
    {
        var batch = new PreferenceBatch();
        SaveEachTotalToPreferences(batch);
        Preferences.Write(batch);
    }

    /// <summary>
    /// Adds this round's totals to the stored lifetime totals as part of <paramref name="batch"/>, which
    /// the caller writes with the rest of the round's settlement.
    /// </summary>
    public void SaveEachTotalToPreferences(PreferenceBatch batch)
    {
        foreach (var p in SaveOrder)
        {
            var key = PreferenceKeys.Total(p);
            batch.SetInt(key, unchecked(Preferences.GetInt(key) + TotalOf(p)));
        }
    }

    // Motion ----------------------------------------------------------------------------------

    /// <summary>Empties the status and shakes the dice on every physics tick for 2 seconds.</summary>
    public Routine AutoShake() => _autoShakes.Next().For(this);

    private readonly RoutinePool<AutoShaking> _autoShakes = new();

    private sealed class AutoShaking : Routine
    {
        private DicesParent? _dice;

        public AutoShaking For(DicesParent dice)
        {
            _dice = dice;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var d = _dice!;
            wait = Wait.Seconds(2);
            if (n == 0)
            {
                d.DiscesStatus = DiceResults.None;
                d.isAutoShaking = true;
                return true;
            }
            d.isAutoShaking = false;
            return false;
        }
    }

    /// <summary>Every die picks a new spin axis.</summary>
    public void SetAllTorqueDirection() => BroadcastMessage(RoundMessages.SetDiceTorqueDirection);

    /// <summary>The dice show blank faces.</summary>
    public void HideDicesTexture() => BroadcastMessage(RoundMessages.blankMaterial);

    /// <summary>The dice show their pictures.</summary>
    public void ShowDicesTexture() => BroadcastMessage(RoundMessages.normalMaterial);

    /// <summary>
    /// One physics tick's shake decision for an accelerometer reading (in g). Answers whether anything
    /// was sent to the dice.
    /// </summary>
    public bool ShakeStep(Vector3 reading)
    {
        if (isDicesLock) return false;
        currentAcceleration = reading;
        var f = Math.Clamp(lowPassFactor, 0f, 1f);
        lowPassAcceleration += (currentAcceleration - lowPassAcceleration) * f;
        accelerationDelta = currentAcceleration - lowPassAcceleration;
        var sent = false;
        if (MathF.Abs(accelerationDelta.X) > ThresholdX)
        {
            BroadcastMessage(RoundMessages.AddForceAndTorqueToX, currentAcceleration);
            sent = true;
        }
        if (MathF.Abs(accelerationDelta.Y) > ThresholdY)
        {
            BroadcastMessage(RoundMessages.AddForceAndTorqueToY, currentAcceleration);
            sent = true;
        }
        if (MathF.Abs(accelerationDelta.Z) > ThresholdZ)
        {
            BroadcastMessage(RoundMessages.AddForceAndTorqueToZ, currentAcceleration);
            sent = true;
        }
        if (!isDicesLock && (isAutoShaking || isPressShake))
        {
            BroadcastMessage(RoundMessages.AutoShakeMe);
            sent = true;
        }
        return sent;
    }

    /// <summary>The dice's surface for the time since the last shake.</summary>
    public DiceSurface SurfaceFor(float sinceShake) =>
        sinceShake <= 0f ? new(shakeFriction, shakeRestitution, shakeLinearDamping, shakeAngularDamping)
        : sinceShake < restAfterSeconds ? new(settleFriction, settleRestitution, settleLinearDamping, settleAngularDamping)
        : new(restFriction, settleRestitution, restLinearDamping, restAngularDamping);

    private void ApplySurfaceSchedule()
    {
        var surface = SurfaceFor(secondsSinceShake);
        if (surface == applied) return;
        applied = surface;
        for (var i = 0; i < dice.Count; i++) dice[i].SetSurface(surface);
    }
}

/// <summary>How a die's surface behaves: friction, bounciness, and the share of speed and spin lost per world step.</summary>
public readonly record struct DiceSurface(float Friction, float Restitution, float LinearDamping, float AngularDamping);
