using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// Where the table's pieces stand so that they meet the HUD drawn over them: the mat's papers under
/// the picture buttons in every ratio band, the towers on the papers, their amount labels above them,
/// and the tray's chips around the seat panels. Pure geometry through the normal camera view of each
/// band, the same maths as the platform's perspective camera.
/// </summary>
public static class TableLayout
{
    /// <summary>Height of the table top (the mat lies on it; towers stack from it).</summary>
    public const float TableTop = 0f;

    /// <summary>Ratios that stand for each band, ends included, when papers must agree across bands.</summary>
    public static readonly float[] SampleRatios =
        [2.22f, 2.1667f, 2.0f, 1.9f, 1.899f, 1.85f, 1.78f, 1.7f, 1.699f, 1.68f, 1.65f, 1.649f, 1.62f, 1.6f, 1.599f, 1.55f, 1.5f];

    /// <summary>Share of a button's width and height left free at each side when its paper is placed.</summary>
    public const float ButtonInset = 0.06f;

    /// <summary>The normal camera view for a screen ratio: position, rotation, vertical field of view. Below 1.5 the 1.5 band's.</summary>
    public static (Vector3 Position, Quaternion Rotation, float Fov) NormalView(float ratio)
    {
        var band = CameraMainAnimation.BandFor(Math.Max(ratio, 1.5f));
        return (CameraMainAnimation.NormalPosition, LinearSlide.Pitch(band.NormalPitch), band.NormalFov);
    }

    /// <summary>The ray of the normal view through a GUI point (pixels from the top-left) of a W × H screen.</summary>
    public static Ray GuiRay(float width, float height, float x, float yFromTop)
    {
        var (pos, rot, fov) = NormalView(height / width);
        var t = MathF.Tan(fov * MathF.PI / 360f);
        var nx = x / width * 2 - 1;
        var ny = (height - yFromTop) / height * 2 - 1;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(nx * t * width / height, ny * t, 1), rot));
        return new Ray(pos, dir);
    }

    /// <summary>Where a GUI point meets the horizontal plane at <paramref name="planeY"/>.</summary>
    public static Vector3 GuiPointOnPlane(float width, float height, float x, float yFromTop, float planeY)
    {
        var ray = GuiRay(width, height, x, yFromTop);
        var s = (planeY - ray.Origin.Y) / ray.Direction.Y;
        return ray.GetPoint(s);
    }

    /// <summary>A world point in GUI pixels (from the top-left) of a W × H screen in the normal view.</summary>
    public static Vector2 WorldToGui(float width, float height, Vector3 world)
    {
        var (pos, rot, fov) = NormalView(height / width);
        var local = Vector3.Transform(world - pos, Quaternion.Inverse(rot));
        var t = MathF.Tan(fov * MathF.PI / 360f);
        var nx = local.X / (local.Z * t * width / height);
        var ny = local.Y / (local.Z * t);
        return new Vector2((nx + 1) / 2 * width, height - (ny + 1) / 2 * height);
    }

    /// <summary>
    /// A paper on the table: its centre and its size along X and Z. The largest axis-aligned rectangle
    /// on the table that lies, seen in the normal view, inside the picture's button (less its inset) on
    /// every sample ratio: where the bands agree.
    /// </summary>
    public static (Vector3 Center, Vector2 Size) PaperPlace(string picture)
    {
        float left = float.MinValue, right = float.MaxValue, near = float.MinValue, far = float.MaxValue;
        foreach (var ratio in SampleRatios)
        {
            const float w = 1000f;
            var h = w * ratio;
            var b = new HudLayout(w, h).PictureButtonRect(picture);
            if (b.IsEmpty) throw new ArgumentException($"\"{picture}\" has no button.", nameof(picture));
            var ix = b.Width * ButtonInset;
            var iy = b.Height * ButtonInset;
            var tl = GuiPointOnPlane(w, h, b.X + ix, b.Y + iy, TableTop);
            var tr = GuiPointOnPlane(w, h, b.XMax - ix, b.Y + iy, TableTop);
            var bl = GuiPointOnPlane(w, h, b.X + ix, b.YMax - iy, TableTop);
            var br = GuiPointOnPlane(w, h, b.XMax - ix, b.YMax - iy, TableTop);
            // The image of a screen rectangle on the table is a trapezoid, wider at the far (top) edge.
            left = Math.Max(left, Math.Max(tl.X, bl.X));
            right = Math.Min(right, Math.Min(tr.X, br.X));
            near = Math.Max(near, Math.Max(bl.Z, br.Z));
            far = Math.Min(far, Math.Min(tl.Z, tr.Z));
        }
        if (right <= left || far <= near)
            throw new InvalidOperationException($"The bands do not agree on a place for the \"{picture}\" paper.");
        return (new Vector3((left + right) / 2, TableTop, (near + far) / 2), new Vector2(right - left, far - near));
    }

    /// <summary>Where a seat's tower stands on a paper: the seats in a two-by-two grid like their panels.</summary>
    public static Vector3 TowerPlace(Vector3 paperCenter, Vector2 paperSize, int seatIndex)
    {
        var dx = (seatIndex % 2 == 0 ? -1 : 1) * paperSize.X * 0.25f;
        var dz = (seatIndex < 2 ? 1 : -1) * paperSize.Y * 0.22f;
        return new Vector3(paperCenter.X + dx, TableTop, paperCenter.Z + dz);
    }

    /// <summary>The amount label's point for a tower, as fractions of the screen: just above its base chip.</summary>
    public static Vector2 LabelFractions(float width, float height, Vector3 tower)
    {
        var p = WorldToGui(width, height, tower + new Vector3(0, 0.12f, 0));
        return new Vector2(p.X / width, p.Y / height);
    }
}
