namespace Corvellan.Platform.Tests;

/// <summary>The preferences of an engine that builds a scene nobody sees: the player's values to read, its own writes kept to itself.</summary>
public class ReadThroughPreferencesTests
{
    [Fact]
    public void Reads_find_the_values_underneath_and_every_kind_of_write_stays_above_them()
    {
        var under = new MemoryPreferences();
        under.SetString("Language", "Cn");
        under.SetInt("GoldenBeans", 10);
        under.SetString("Theme", "Black");
        var before = under.Values;
        var p = new ReadThroughPreferences(under);

        Assert.Equal("Cn", p.GetString("Language"));
        Assert.Equal(10, p.GetInt("GoldenBeans"));
        Assert.Equal(PreferenceKind.Integer, p.KindOf("GoldenBeans"));
        Assert.False(p.HasKey("Missing"));

        p.SetString("Language", "Tw");
        p.SetInt("GoldenBeans", 3);
        p.Write(new PreferenceBatch().SetInt("Theme", 2).SetString("GoTo", "Game"));

        // Its own writes are what it reads now, the kind of a key included...
        Assert.Equal("Tw", p.GetString("Language"));
        Assert.Equal(3, p.GetInt("GoldenBeans"));
        Assert.Equal(PreferenceKind.Integer, p.KindOf("Theme"));
        Assert.Equal("", p.GetString("Theme"));
        Assert.True(p.HasKey("GoTo"));
        // ...while the store underneath holds what it held.
        Assert.Equal(before, under.Values);
        Assert.False(under.HasKey("GoTo"));
        // A value written underneath later shows through where nothing was written above.
        under.SetString("IsSoundEffect", "False");
        Assert.Equal("False", p.GetString("IsSoundEffect"));
    }
}
