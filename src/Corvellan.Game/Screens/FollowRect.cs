using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>Keeps its object's rectangle on another one's (a caption on a button that a layout places).</summary>
public sealed class FollowRect : Component
{
    public UiRect? target;

    private UiRect? _own;

    public override void OnCreate() => _own = GetComponent<UiRect>();

    public override void OnTick()
    {
        if (_own is null || target is null) return;
        _own.Size = target.Size;
        _own.Pivot = target.Pivot;
        _own.Position = target.Position;
    }
}
