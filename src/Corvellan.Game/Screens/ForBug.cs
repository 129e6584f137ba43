using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>Turns its own renderer's material opaque black on the first tick.</summary>
public sealed class ForBug : Component
{
    public override void OnFirstTick()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material is not null) material.Color = new Color(0, 0, 0, 1);
    }
}
