using System.Globalization;
using System.Reflection;
using Corvellan.Game.Round;
using Corvellan.Testing;

namespace Corvellan.Bench;

/// <summary>
/// Trial values for the dice, from the environment variable CORVELLAN_DICE_TUNE: "name=value,...", where a
/// name is a public float field of the dice parent (settleFriction, restAfterSeconds, ...) or "rb." and a
/// float property of each die's rigid body (rb.InertiaScale, rb.MaxAngularVelocity, ...), "col.EdgeRadius" for the dice's colliders or "table.friction". Applied to each harness as it is made,
/// so a trial needs no rebuild; the scene's own values stand when the variable is unset.
/// </summary>
internal static class Tuning
{
    public static string? Describe() => Environment.GetEnvironmentVariable("CORVELLAN_DICE_TUNE");

    public static void Apply(ThrowHarness harness)
    {
        var spec = Describe();
        if (string.IsNullOrWhiteSpace(spec)) return;
        var parent = harness.Host.Engine.FindComponent<DicesParent>()!;
        foreach (var item in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=');
            if (eq <= 0 || !float.TryParse(item[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                throw new ArgumentException($"CORVELLAN_DICE_TUNE: \"{item}\" is not name=number.");
            var name = item[..eq];
            if (name == "table.friction")
            {
                var c = harness.Host.Engine.FindObject("Table")!.GetComponent<Corvellan.Platform.BoxCollider>()!;
                c.Friction = value;
                c.Enabled = false;
                harness.Host.Frame();
                c.Enabled = true;
                harness.Host.Frame();
            }
            else if (name == "col.EdgeRadius")
            {
                foreach (var d in parent.Dice)
                {
                    var c = d.GetComponent<Corvellan.Platform.BoxCollider>()!;
                    c.EdgeRadius = value;
                    c.Enabled = false;
                }
                // The shape is built anew when the collider joins the world again.
                harness.Host.Frame();
                foreach (var d in parent.Dice) d.GetComponent<Corvellan.Platform.BoxCollider>()!.Enabled = true;
                harness.Host.Frame();
            }
            else if (name.StartsWith("rb.", StringComparison.Ordinal))
            {
                var prop = typeof(Corvellan.Platform.RigidBody).GetProperty(name[3..], BindingFlags.Public | BindingFlags.Instance)
                           ?? throw new ArgumentException($"CORVELLAN_DICE_TUNE: a rigid body has no \"{name[3..]}\".");
                foreach (var d in parent.Dice) prop.SetValue(d.Body, value);
            }
            else
            {
                var field = typeof(DicesParent).GetField(name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null || field.FieldType != typeof(float)) throw new ArgumentException($"CORVELLAN_DICE_TUNE: the dice parent has no number \"{name}\".");
                field.SetValue(parent, value);
            }
        }
    }
}
