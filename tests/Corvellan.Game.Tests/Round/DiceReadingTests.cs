/*
 * Checks how resting dice become pictures, a status and totals. Most tests pose dice with
 * RoundFixture.Lay, given a die index, x and z angles and an optional height, then call
 * GetDicesResult on the parent and read its fields. Others call ReadFace directly, use Roll, or
 * feed reports straight to ResultFromChildren. The status covers the three dice together, so one
 * bad die decides it.
 */
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class DiceReadingTests
{
    /// <summary>
    /// The rows sit around a 10 degree tolerance: z 80 is exactly 10 from 90 and reads Prawn, while
    /// 79.9 is 10.1 away and is Tilted. Angles wrap, so 355 counts as 5 from 0. Near x 90 or 270 z
    /// is ignored, hence Rooster at z 137.
    /// </summary>
    [Theory]
    [InlineData(5, 355, Pictures.Calabash)]
    [InlineData(0, 0, Pictures.Calabash)]
    [InlineData(0, 80, Pictures.Prawn)]
    [InlineData(0, 79.9f, DiceResults.Tilted)]
    [InlineData(0, 180, Pictures.Coin)]
    [InlineData(352, 270, Pictures.Crab)]
    [InlineData(0, 45, DiceResults.Tilted)]
    [InlineData(90, 0, Pictures.Rooster)]
    [InlineData(90, 137, Pictures.Rooster)]
    [InlineData(275, 0, Pictures.Fish)]
    [InlineData(275, 222, Pictures.Fish)]
    [InlineData(30, 0, DiceResults.Tilted)]
    public void A_die_at_rest_reads_its_face_through_the_euler_helper(float x, float z, string expected)
    {
        var f = new RoundFixture();
        f.Lay(0, x, z);
        f.Lay(1, 0, 0);
        f.Lay(2, 0, 0);
        f.Parent.GetDicesResult();
        // Dice 1 and 2 lie flat, so a status other than InPlace can only come from die 0.
        var got = f.Parent.DiscesStatus == DiceResults.InPlace ? f.Parent.DiceResult1 : f.Parent.DiscesStatus;
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// With x near 180 the z rows shift by half a turn: z 90 gives Crab, which at x 0 is read at
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(180, 0, Pictures.Coin)]
    [InlineData(180, 90, Pictures.Crab)]
    [InlineData(180, 180, Pictures.Calabash)]
    [InlineData(180, 270, Pictures.Prawn)]
    [InlineData(180, 30, DiceResults.Tilted)]
    public void The_x_near_180_rows_of_the_table_hold(float x, float z, string expected) =>
        Assert.Equal(expected, DiceReading.ReadFace(new(x, 0, z), 10));

    [Fact]
    public void Overlap_above_the_height_and_Tilted_beats_Overlap()
    {
        var f = new RoundFixture();
        f.Lay(0, 0, 0);
        f.Lay(1, 0, 90);
        f.Lay(2, 0, 0, y: 0.45f);                      // flat on another die
        f.Parent.GetDicesResult();
        Assert.Equal(DiceResults.Overlap, f.Parent.DiscesStatus);
        Assert.Null(f.Parent.DiceResult1);                 // a failed put-down clears the results
        Assert.Equal(0, f.Parent.totalCalabash + f.Parent.totalPrawn);

        // Die 2 keeps its height of 0.45 from above, so both faults are present and Tilted must
        // win.
        f.Lay(1, 0, 45);                                   // now one tilted and one overlapping
        f.Parent.GetDicesResult();
        Assert.Equal(DiceResults.Tilted, f.Parent.DiscesStatus);
    }

    [Fact]
    public void Totals_count_each_picture_and_are_added_to_the_lifetime_totals()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TotalFish", 7);
        var f = new RoundFixture(prefs);
        f.Roll(Pictures.Fish, Pictures.Coin, Pictures.Fish);
        Assert.Equal(DiceResults.InPlace, f.Parent.DiscesStatus);
        Assert.Equal((2, 1, 0, 0, 0, 0),
            (f.Parent.totalFish, f.Parent.totalCoin, f.Parent.totalCalabash, f.Parent.totalCrab, f.Parent.totalPrawn, f.Parent.totalRooster));
        Assert.Equal(new string?[] { Pictures.Fish, Pictures.Coin, Pictures.Fish }, new[] { f.Parent.DiceResult1, f.Parent.DiceResult2, f.Parent.DiceResult3 });
        // Saving adds to what is stored: 7 Fish plus 2 rolled gives 9.
        f.Parent.SaveEachTotalToPreferences();
        Assert.Equal(9, prefs.GetInt("TotalFish"));
        Assert.Equal(1, prefs.GetInt("TotalCoin"));
        Assert.Equal(0, prefs.GetInt("TotalCrab"));
    }

    [Fact]
    public void A_report_from_an_unknown_die_counts_but_never_completes_the_status()
    {
        var f = new RoundFixture();
        f.Parent.DiscesStatus = "";
        f.Parent.ResultFromChildren(["Dice4", Pictures.Crab]);
        f.Parent.ResultFromChildren([DiceResults.Dice1, Pictures.Crab]);
        f.Parent.ResultFromChildren([DiceResults.Dice2, Pictures.Crab]);
        // Three reports arrived and all count towards Crab, but Dice3 never reported, so the
        // number of reports alone does not complete the status.
        Assert.Equal(3, f.Parent.totalCrab);
        Assert.Equal("", f.Parent.DiscesStatus);
    }
}
