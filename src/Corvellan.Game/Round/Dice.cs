using System.Numerics;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// One die ("Dice1" to "Dice3", a child of "DicesParent"): reads the picture on its upper face, answers
/// the shake messages of its parent by pushing and spinning its rigid body, switches between its picture
/// and blank looks, and knocks when it hits something.
/// </summary>
public sealed class Dice : Component
{
    /// <summary>"Dice1", "Dice2" or "Dice3": names the die in its report.</summary>
    public string DiceName = "";
    /// <summary>Half-width in degrees of each window of the face table.</summary>
    public int faceTolerance = 10;
    /// <summary>A die whose centre is higher than this lies on another die.</summary>
    public float overlapHeight = 0.2f;

    /// <summary>The look with pictures.</summary>
    public Material? NoramlMaterial;
    /// <summary>The look with blank faces.</summary>
    public Material? BlankMaterial;
    /// <summary>Factor of every spin change.</summary>
    public float torquePower = 1000f;
    /// <summary>The current spin axis in the die's own axes; zero until the first pick.</summary>
    public Vector3 torqueDirection;
    /// <summary>Shortest time between two impact sounds of this die, in seconds.</summary>
    public float impactSoundInterval = 0.06f;

    /// <summary>The six axis directions a spin axis or a push is drawn from, each with probability 1/6.</summary>
    public static readonly Vector3[] AxisDirections =
    [
        new(0, 1, 0), new(0, -1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1),
    ];

    private MeshRenderer? meshRenderer;
    private Sounder? sounder;
    private RigidBody? body;
    private double lastImpactSound = double.NegativeInfinity;
    private readonly string[] report = new string[2];

    public override void OnCreate()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        body = GetComponent<RigidBody>();
        normalMaterial();
        sounder = FindComponent<Sounder>();
    }

    // Reading ---------------------------------------------------------------------------------

    /// <summary>Reads the die and reports [name, result] upwards as "ResultFromChildren".</summary>
    public void returnDiceResult()
    {
        // The receiver reads the report at once and keeps none of it, so one list serves every report.
        report[0] = DiceName;
        report[1] = DiceReading.Read(Transform.Rotation, Transform.Position.Y, faceTolerance, overlapHeight);
        SendMessageUpwards(RoundMessages.ResultFromChildren, report);
    }

    // Looks -----------------------------------------------------------------------------------

    public void normalMaterial()
    {
        if (meshRenderer is not null && NoramlMaterial is not null) meshRenderer.Material = NoramlMaterial;
    }

    public void blankMaterial()
    {
        if (meshRenderer is not null && BlankMaterial is not null) meshRenderer.Material = BlankMaterial;
    }

    // Motion ----------------------------------------------------------------------------------

    public void SetDiceTorqueDirection() => torqueDirection = AxisDirections[Random.Range(0, 6)];

    /// <summary>Force along world X (50 × a.x), spin about own x (torquePower × a.x).</summary>
    public void AddForceAndTorqueToX(Vector3 a) =>
        Push(new Vector3(50f * a.X, 0, 0), Vector3.Zero, new Vector3(torquePower * a.X, 0, 0));

    /// <summary>Force along world Y (−100 × a.y), spin about own y (−torquePower × a.y).</summary>
    public void AddForceAndTorqueToY(Vector3 a) =>
        Push(new Vector3(0, -100f * a.Y, 0), Vector3.Zero, new Vector3(0, -torquePower * a.Y, 0));

    /// <summary>Force along world Z (−50 × a.z), spin about own z (torquePower × a.z).</summary>
    public void AddForceAndTorqueToZ(Vector3 a) =>
        Push(new Vector3(0, 0, -50f * a.Z), Vector3.Zero, new Vector3(0, 0, torquePower * a.Z));

    /// <summary>A push of up to 300 along a random own axis, then a spin about the die's spin axis.</summary>
    public void AutoShakeMe()
    {
        var d = AxisDirections[Random.Range(0, 6)];
        var r = Random.Value;
        Push(Vector3.Zero, d * r * 300f, torquePower * torqueDirection);
    }

    /// <summary>
    /// A continuous force (world axes plus own axes) acting over this physics step, and a spin change
    /// in the die's own axes added straight to its angular velocity.
    /// </summary>
    private void Push(Vector3 worldForce, Vector3 localForce, Vector3 localSpin)
    {
        if (body is null) return;
        if (body.IsSleeping) body.WakeUp();
        if (worldForce != Vector3.Zero) body.AddForce(worldForce);
        if (localForce != Vector3.Zero) body.AddRelativeForce(localForce);
        if (localSpin != Vector3.Zero) body.AddRelativeSpin(localSpin);
    }

    /// <summary>The die's rigid body (null when the scene gave it none).</summary>
    public RigidBody? Body => body;

    /// <summary>Friction, bounciness and damping of the die from now on, also for contacts already made.</summary>
    public void SetSurface(DiceSurface surface)
    {
        if (body is null) return;
        body.Friction = surface.Friction;
        body.Restitution = surface.Restitution;
        body.LinearDamping = surface.LinearDamping;
        body.AngularDamping = surface.AngularDamping;
    }

    public override void OnCollision(Collision collision)
    {
        var now = Time.Now;
        if (now - lastImpactSound < impactSoundInterval) return;
        lastImpactSound = now;
        sounder?.PlayImpactSound();
    }
}
