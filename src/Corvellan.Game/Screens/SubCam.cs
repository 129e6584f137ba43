using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The corner view: a second camera that draws the dice into a square of side 0.25 W in the top-right
/// corner, through the cup (its replacement shader), with a frame picture over it. The HUD turns it
/// on and off with <see cref="ShowSubCam"/>.
/// </summary>
public sealed class SubCam : Component
{
    /// <summary>Name of the replacement shader the camera renders with.</summary>
    public string? ShaderFile;
    public bool showCycle;
    public Texture? cycleTexture;
    public float screenWidth, screenHeight, screenRatio;
    public Rect cycleRect;

    private Camera? _camera;

    public override void OnCreate()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        screenRatio = screenHeight / screenWidth;
        _camera = GetComponent<Camera>();
    }

    public override void OnFirstTick()
    {
        showCycle = true;
        float w = screenWidth, h = screenHeight;
        if (_camera is not null)
        {
            _camera.ReplacementShader = ShaderFile;
            _camera.Viewport = new Rect(0.74f, (h - 0.26f * w) / h, 0.25f, 0.25f * w / h);
            _camera.Clear = CameraClear.Nothing;
            _camera.Orthographic = true;
            _camera.OrthographicSize = 0.75f;
        }
        cycleRect = new Rect(0.74f * w, 0.01f * h / screenRatio, 0.25f * w, 0.25f * h / screenRatio);
    }

    public override void OnGui(Gui gui)
    {
        if (showCycle) gui.DrawTexture(cycleRect, cycleTexture);
    }

    /// <summary>Shows the corner view in front of the main camera, or hides it behind.</summary>
    public void ShowSubCam(bool show)
    {
        showCycle = show;
        if (_camera is not null) _camera.Depth = show ? 1 : -1;
    }
}
