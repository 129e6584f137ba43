using System.Globalization;
using System.Text;
using Corvellan.Game.Round;

namespace Corvellan.Testing;

/// <summary>
/// Tallies of many throws of one harness (or of several, added together): faces of the throws that stood,
/// per die and in all; the outcomes of the put-downs after rest and at the harness's put-down times; how
/// long the dice took to rest; escapes; and, per die, its face against its face in the throw before.
/// </summary>
public sealed class ThrowStatistics
{
    private readonly long[] _faces = new long[6];
    private readonly long[,] _dieFaces = new long[3, 6];
    // Per die: [face in the previous throw, face in this one], over consecutive throws in which the die lay flat.
    private readonly long[,,] _transitions = new long[3, 6, 6];
    private readonly int[] _previous = [-1, -1, -1];
    private readonly List<float> _restSeconds = new();
    private PutDownTally[] _putDowns = [];

    /// <summary>Outcomes of the put-downs at one time after the shake.</summary>
    public sealed class PutDownTally
    {
        public double Seconds { get; internal set; }
        public long Count { get; internal set; }
        public long InPlace { get; internal set; }
        public long Tilted { get; internal set; }
        public long Overlap { get; internal set; }
        /// <summary>Put-downs that stood and whose three faces are those the dice show once at rest.</summary>
        public long SameAsAtRest { get; internal set; }
        public double InPlaceShare => Count == 0 ? 0 : (double)InPlace / Count;
    }

    public long Throws { get; private set; }
    public long InPlace { get; private set; }
    public long Tilted { get; private set; }
    public long Overlap { get; private set; }
    public long NotRested { get; private set; }
    public long Escaped { get; private set; }
    /// <summary>Dice found leaning, and dice found lying on another die, once at rest.</summary>
    public long Leaning { get; private set; }
    public long Stacked { get; private set; }
    public double RestSecondsTotal { get; private set; }

    /// <summary>Faces counted over the throws that read "InPlace", in all.</summary>
    public IReadOnlyDictionary<string, long> Faces => Pictures.All.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => _faces[x.i]);
    public long FaceCount => _faces.Sum();
    public double InPlaceShare => Throws == 0 ? 0 : (double)InPlace / Throws;
    public IReadOnlyList<PutDownTally> PutDowns => _putDowns;

    /// <summary>How many times die <paramref name="die"/> (0 to 2) showed each picture, in the order of <see cref="Pictures.All"/>.</summary>
    public long[] DieFaces(int die) => Enumerable.Range(0, 6).Select(f => _dieFaces[die, f]).ToArray();

    public void Add(ThrowResult r)
    {
        Throws++;
        if (!r.Rested) NotRested++;
        Escaped += r.Escaped;
        Leaning += r.Leaning;
        Stacked += r.Stacked;
        RestSecondsTotal += r.RestSeconds;
        _restSeconds.Add((float)r.RestSeconds);
        switch (r.Status)
        {
            case DiceResults.InPlace:
                InPlace++;
                for (var d = 0; d < 3; d++)
                {
                    var f = FaceIndex(r.Faces[d]);
                    _faces[f]++;
                    _dieFaces[d, f]++;
                }
                break;
            case DiceResults.Tilted: Tilted++; break;
            case DiceResults.Overlap: Overlap++; break;
        }
        for (var d = 0; d < 3; d++)
        {
            var f = PictureIndex(r.Faces[d]);
            if (f >= 0 && _previous[d] >= 0) _transitions[d, _previous[d], f]++;
            _previous[d] = f;
        }

        if (_putDowns.Length != r.PutDownStatus.Length)
        {
            if (_putDowns.Length != 0) throw new InvalidOperationException("Throws with different put-down times cannot be tallied together.");
            _putDowns = r.PutDownStatus.Select(_ => new PutDownTally()).ToArray();
        }
        for (var i = 0; i < _putDowns.Length; i++)
        {
            var t = _putDowns[i];
            t.Count++;
            switch (r.PutDownStatus[i])
            {
                case DiceResults.InPlace:
                    t.InPlace++;
                    if (r.Status == DiceResults.InPlace && r.PutDownFaces[i].AsSpan().SequenceEqual(r.Faces)) t.SameAsAtRest++;
                    break;
                case DiceResults.Tilted: t.Tilted++; break;
                case DiceResults.Overlap: t.Overlap++; break;
            }
        }
    }

    /// <summary>Names the put-down times (seconds after the shake) of <see cref="PutDowns"/>.</summary>
    public void SetPutDownTimes(IReadOnlyList<double> seconds)
    {
        if (_putDowns.Length == 0) _putDowns = seconds.Select(_ => new PutDownTally()).ToArray();
        if (_putDowns.Length != seconds.Count) throw new ArgumentException("One time for each put-down.", nameof(seconds));
        for (var i = 0; i < seconds.Count; i++) _putDowns[i].Seconds = seconds[i];
    }

    public void Add(ThrowStatistics other)
    {
        Throws += other.Throws; InPlace += other.InPlace; Tilted += other.Tilted; Overlap += other.Overlap;
        NotRested += other.NotRested; Escaped += other.Escaped; Leaning += other.Leaning; Stacked += other.Stacked; RestSecondsTotal += other.RestSecondsTotal;
        _restSeconds.AddRange(other._restSeconds);
        for (var f = 0; f < 6; f++)
        {
            _faces[f] += other._faces[f];
            for (var d = 0; d < 3; d++)
            {
                _dieFaces[d, f] += other._dieFaces[d, f];
                for (var g = 0; g < 6; g++) _transitions[d, f, g] += other._transitions[d, f, g];
            }
        }
        if (other._putDowns.Length == 0) return;
        if (_putDowns.Length == 0)
            _putDowns = other._putDowns.Select(t => new PutDownTally { Seconds = t.Seconds }).ToArray();
        if (_putDowns.Length != other._putDowns.Length) throw new InvalidOperationException("Throws with different put-down times cannot be tallied together.");
        for (var i = 0; i < _putDowns.Length; i++)
        {
            var (a, b) = (_putDowns[i], other._putDowns[i]);
            a.Count += b.Count; a.InPlace += b.InPlace; a.Tilted += b.Tilted; a.Overlap += b.Overlap; a.SameAsAtRest += b.SameAsAtRest;
        }
    }

    /// <summary>The rest time (seconds after the shake) below which a share <paramref name="q"/> of the throws rested.</summary>
    public double RestQuantile(double q)
    {
        if (_restSeconds.Count == 0) return double.NaN;
        var sorted = _restSeconds.ToArray();
        Array.Sort(sorted);
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Pearson's chi-square of the face counts in all against six equal shares (5 degrees of freedom).</summary>
    public double ChiSquare() => ChiSquareUniform(_faces);

    /// <summary>The same for one die.</summary>
    public double ChiSquare(int die) => ChiSquareUniform(DieFaces(die));

    /// <summary>Die <paramref name="die"/>'s counts of [face in the throw before, face in this throw], pictures in the order of <see cref="Pictures.All"/>.</summary>
    public long[,] FollowOns(int die)
    {
        var t = new long[6, 6];
        for (var a = 0; a < 6; a++)
            for (var b = 0; b < 6; b++) t[a, b] = _transitions[die, a, b];
        return t;
    }

    /// <summary>
    /// Chi-square of independence of a die's face from its face in the throw before (a 6 by 6 table, 25
    /// degrees of freedom), and its p.
    /// </summary>
    public (double ChiSquare, int DegreesOfFreedom, double P) FollowOnTest(int die)
    {
        var rows = new double[6];
        var cols = new double[6];
        double n = 0;
        for (var a = 0; a < 6; a++)
            for (var b = 0; b < 6; b++)
            {
                var v = _transitions[die, a, b];
                rows[a] += v;
                cols[b] += v;
                n += v;
            }
        if (n == 0) return (double.NaN, 25, double.NaN);
        double chi = 0;
        for (var a = 0; a < 6; a++)
            for (var b = 0; b < 6; b++)
            {
                var e = rows[a] * cols[b] / n;
                if (e > 0) chi += (_transitions[die, a, b] - e) * (_transitions[die, a, b] - e) / e;
            }
        return (chi, 25, PValue(chi, 25));
    }

    private static double ChiSquareUniform(IReadOnlyList<long> counts)
    {
        var n = counts.Sum();
        if (n == 0) return double.NaN;
        var expected = n / 6.0;
        return counts.Sum(o => (o - expected) * (o - expected) / expected);
    }

    private static int PictureIndex(string face)
    {
        for (var i = 0; i < Pictures.All.Count; i++)
            if (Pictures.All[i] == face) return i;
        return -1;
    }

    private static int FaceIndex(string face)
    {
        var i = PictureIndex(face);
        if (i < 0) throw new InvalidOperationException($"A die of a throw that stood reads \"{face}\".");
        return i;
    }

    /// <summary>The chance of a chi-square at least this large with 5 degrees of freedom, for fair dice.</summary>
    public static double PValue5(double chi2) => PValue(chi2, 5);

    /// <summary>The chance of a chi-square at least <paramref name="chi2"/> with <paramref name="degrees"/> degrees of freedom.</summary>
    public static double PValue(double chi2, int degrees)
    {
        if (double.IsNaN(chi2)) return double.NaN;
        if (chi2 <= 0) return 1;
        return UpperRegularizedGamma(degrees / 2.0, chi2 / 2.0);
    }

    /// <summary>Q(a, x), the upper incomplete gamma function over the complete one: a series below x = a + 1, a continued fraction above.</summary>
    private static double UpperRegularizedGamma(double a, double x)
    {
        var lnPrefix = -x + a * Math.Log(x) - LogGamma(a);
        if (x < a + 1)
        {
            double sum = 1 / a, term = sum;
            for (var n = 1; n < 1000; n++)
            {
                term *= x / (a + n);
                sum += term;
                if (Math.Abs(term) < Math.Abs(sum) * 1e-15) break;
            }
            return Math.Max(0, 1 - sum * Math.Exp(lnPrefix));
        }
        // Lentz's method for the continued fraction.
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15) break;
        }
        return Math.Exp(lnPrefix) * h;
    }

    private static double LogGamma(double x)
    {
        // Lanczos approximation (g = 7, n = 9), good to about 15 digits for x > 0.
        double[] c = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        if (x < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        x -= 1;
        var s = c[0];
        for (var i = 1; i < 9; i++) s += c[i] / (x + i);
        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(s);
    }

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"throws {Throws}, faces {FaceCount} ({string.Join(", ", Pictures.All.Select((p, i) => $"{p} {_faces[i]}"))}), ");
        sb.Append(inv, $"chi-square {ChiSquare():F2} (p = {PValue5(ChiSquare()):F3}), InPlace {InPlaceShare * 100:F2} % ");
        sb.Append(inv, $"(Tilted {Tilted}, Overlap {Overlap}; dice leaning {Leaning}, stacked {Stacked}; not rested {NotRested}), escaped dice {Escaped}, ");
        sb.Append(inv, $"rest after the shake: median {RestQuantile(0.5):F2} s, p90 {RestQuantile(0.9):F2} s, mean {RestSecondsTotal / Math.Max(1, Throws):F2} s");
        return sb.ToString();
    }
}
