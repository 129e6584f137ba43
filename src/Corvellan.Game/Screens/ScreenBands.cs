namespace Corvellan.Game.Screens;

/// <summary>
/// The bands of the screen's height-to-width ratio that the screens lay out by, tested from the top
/// with "greater than or equal": 1.9 (about 2:1 and longer), 1.7 (16:9), 1.65 (5:3), 1.6 (16:10) and
/// 1.5 (3:2). Below 1.5 a layout writes nothing and its objects keep their scene values.
/// </summary>
public static class ScreenBands
{
    /// <summary>The lower bound of each band, longest first.</summary>
    public static readonly IReadOnlyList<float> Floors = [1.9f, 1.7f, 1.65f, 1.6f, 1.5f];

    /// <summary>The band of <paramref name="ratio"/>: 0 for 1.9 or more ... 4 for 1.5 to below 1.6; -1 below 1.5.</summary>
    public static int Of(float ratio)
    {
        for (var i = 0; i < Floors.Count; i++)
            if (ratio >= Floors[i]) return i;
        return -1;
    }
}
