namespace Corvellan.Game.Round;

/// <summary>Tallies of many throws: faces of the throws that stood, put-down outcomes, escapes, rest times.</summary>
public sealed class ThrowStatistics
{
    private readonly Dictionary<string, long> faces = Pictures.All.ToDictionary(p => p, _ => 0L);

    public long Throws { get; private set; }
    public long InPlace { get; private set; }
    public long Tilted { get; private set; }
    public long Overlap { get; private set; }
    public long NotRested { get; private set; }
    public long Escaped { get; private set; }
    public double RestSecondsTotal { get; private set; }

    /// <summary>Faces counted over the throws that read "InPlace".</summary>
    public IReadOnlyDictionary<string, long> Faces => faces;
    public long FaceCount => faces.Values.Sum();
    public double InPlaceShare => Throws == 0 ? 0 : (double)InPlace / Throws;

    public void Add(ThrowResult r)
    {
        Throws++;
        if (!r.Rested) NotRested++;
        Escaped += r.Escaped;
        RestSecondsTotal += r.RestSeconds;
        switch (r.Status)
        {
            case DiceResults.InPlace:
                InPlace++;
                foreach (var f in r.Faces) faces[f]++;
                break;
            case DiceResults.Tilted: Tilted++; break;
            case DiceResults.Overlap: Overlap++; break;
        }
    }

    public void Add(ThrowStatistics other)
    {
        Throws += other.Throws; InPlace += other.InPlace; Tilted += other.Tilted; Overlap += other.Overlap;
        NotRested += other.NotRested; Escaped += other.Escaped; RestSecondsTotal += other.RestSecondsTotal;
        foreach (var (k, v) in other.faces) faces[k] += v;
    }

    /// <summary>Pearson's chi-square of the face counts against six equal shares (5 degrees of freedom).</summary>
    public double ChiSquare()
    {
        var n = FaceCount;
        if (n == 0) return double.NaN;
        var expected = n / 6.0;
        return faces.Values.Sum(o => (o - expected) * (o - expected) / expected);
    }

    /// <summary>The chance of a chi-square at least this large with 5 degrees of freedom, for fair dice.</summary>
    public static double PValue5(double chi2)
    {
        // Survival function of chi-square with 5 degrees of freedom, in closed form.
        var x = chi2 / 2;
        var s = Math.Sqrt(chi2);
        var erfc = Erfc(s / Math.Sqrt(2));
        return erfc + Math.Sqrt(2 / Math.PI) * Math.Exp(-x) * (s + s * s * s / 3);
    }

    private static double Erfc(double z)
    {
        // Numerical Recipes' erfc approximation, relative error below 1.2e-7.
        var t = 1 / (1 + 0.5 * Math.Abs(z));
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return z >= 0 ? r : 2 - r;
    }

    public override string ToString() =>
        $"throws {Throws}, faces {FaceCount} ({string.Join(", ", Pictures.All.Select(p => $"{p} {faces[p]}"))}), " +
        $"chi-square {ChiSquare():F2} (p = {PValue5(ChiSquare()):F3}), InPlace {InPlaceShare:P2} " +
        $"(Tilted {Tilted}, Overlap {Overlap}, not rested {NotRested}), escaped dice {Escaped}, mean rest {RestSecondsTotal / Math.Max(1, Throws):F2} s";
}
