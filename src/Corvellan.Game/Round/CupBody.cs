using System.Numerics;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The dice cup ("Cup_Body"): closes over the dice and moves aside to open them, each time by two
/// straight slides through a common lifted point, knocking when it arrives. Its rotation never changes.
/// </summary>
public sealed class CupBody : Component
{
    /// <summary>Inverse duration of a slide (a slide lasts 0.2 s).</summary>
    public float moveSpeed;
    /// <summary>Seconds since the current slide started; 999: no slide.</summary>
    public float moveElapsed;
    public Vector3 moveStart;
    public Vector3 moveTarget;

    /// <summary>Where both moves pass, above the table.</summary>
    public static readonly Vector3 LiftedPoint = new(-0.75f, 1f, 0.15f);
    /// <summary>Over the dice.</summary>
    public static readonly Vector3 ClosedPoint = new(0f, 0f, 0f);
    /// <summary>
    /// Aside, showing the dice: far enough to the left that the drawn cup, ring included, stands clear
    /// of every place a die can lie (within the cup's inside, about the closed point), so that a die
    /// against the left wall is not seen through the set-aside cup's wall. The scene builds the cup
    /// here too, so the table looks the same before the first round as between rounds.
    /// </summary>
    public static readonly Vector3 OpenPoint = new(-1.95f, -0.08f, 0.3f);

    /// <summary>Game time of the last knock (negative infinity before the first).</summary>
    public double LastKnockTime { get; private set; } = double.NegativeInfinity;

    /// <summary>How many knocks the cup has made.</summary>
    public int Knocks { get; private set; }

    private Sounder? sounder;
    private RigidBody? body;

    public override void OnCreate()
    {
        sounder = FindComponent<Sounder>();
        body = GetComponent<RigidBody>();
        moveSpeed = 5f;
        moveElapsed = LinearSlide.NoMove;
    }

    /// <summary>
    /// The cup's solid walls and lid (an object under the cup with its own body), active only while the
    /// cup stands closed over the dice. The thick walls would otherwise sweep across resting dice on the
    /// way to and from the aside point and press them into the table; the dice lie still inside the
    /// cup's footprint while it is away. Null: the cup's own colliders always stand.
    /// </summary>
    public SceneObject? shell;

    /// <summary>True while the cup's colliders take part in the simulation.</summary>
    public bool IsSolid { get; private set; } = true;

    public override void OnFirstTick()
    {
        // The cup rests where the scene put it: that is where it stands until the first move, and its
        // shell stands only if that is over the dice.
        moveStart = moveTarget = Transform.Position;
        SetSolid(Vector3.Distance(Transform.Position, ClosedPoint) < 1e-3f);
    }

    public override void OnPhysicsTick()
    {
        if (LinearSlide.Advance(ref moveElapsed, moveSpeed, Time.FixedDeltaTime, out var t))
            Place(LinearSlide.Position(moveStart, moveTarget, t));
        else if (!IsSolid && moveTarget == ClosedPoint) SetSolid(true);
    }

    private void SetSolid(bool solid)
    {
        if (shell is null || IsSolid == solid) return;
        IsSolid = solid;
        shell.SetActive(solid);
    }

    /// <summary>Brings the cup from wherever it is over the dice.</summary>
    public IEnumerable<Wait> PositionClose() => MoveVia(ClosedPoint);

    /// <summary>Brings the cup from wherever it is aside.</summary>
    public IEnumerable<Wait> PositionOpen() => MoveVia(OpenPoint);

    private IEnumerable<Wait> MoveVia(Vector3 end)
    {
        SetSolid(false);
        moveStart = Transform.Position;
        moveElapsed = 0;
        moveTarget = LiftedPoint;
        yield return Wait.Seconds(0.2);
        moveStart = Transform.Position;
        moveTarget = end;
        moveElapsed = 0;
        StartSequence(_knocks.Next().For(this));
    }

    private readonly RoutinePool<KnockOnArrival> _knocks = new();

    /// <summary>The knock when the second slide arrives: one slide's time after it starts.</summary>
    private sealed class KnockOnArrival : Routine
    {
        private CupBody? _cup;

        public KnockOnArrival For(CupBody cup)
        {
            _cup = cup;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var cup = _cup!;
            wait = Wait.Seconds(1.0 / cup.moveSpeed);
            if (n == 0) return true;
            cup.LastKnockTime = cup.Time.Now;
            cup.Knocks++;
            cup.sounder?.PalyCupHitSound();
            return false;
        }
    }

    /// <summary>A kinematic body gets there through its velocity within the tick, so the dice it meets are pushed, not jumped over.</summary>
    private void Place(Vector3 position)
    {
        if (body is { Motion: RigidBodyMotion.Kinematic }) body.MovePosition(position);
        else Transform.Position = position;
    }
}
