using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// One paper of the betting mat: a picture printed on the table, shown in its normal or its
/// highlighted material. It blinks once when a bet lands on it, and blinks and stays lit when its
/// picture came up.
/// </summary>
public sealed class PaperFlash : Component
{
    public Material? normalMap;
    public Material? highlightMap;
    public string areaName = "";
    public float flashInterval = 0.15f;

    private DicesParent? _dices;
    private Sounder? _sounder;
    private MeshRenderer? _renderer;

    public override void OnCreate()
    {
        _dices = FindComponent<DicesParent>("DicesParent");
        _sounder = FindComponent<Sounder>();
        _renderer = GetComponent<MeshRenderer>();
    }

    /// <summary>The material the paper shows now.</summary>
    public Material? CurrentMaterial => _renderer?.Material;

    public void ResetNormal() => Show(normalMap);

    /// <summary>A bet on this paper's picture: the chip-drop sound and one blink of <see cref="flashInterval"/>.</summary>
    public IEnumerable<Wait> FlashPaperWhenBet(string betWhat)
    {
        if (areaName != betWhat) yield break;
        _sounder?.PlayChipDropSound();
        Show(highlightMap);
        yield return Wait.Seconds(flashInterval);
        Show(normalMap);
    }

    /// <summary>When this paper's picture came up: two blinks, then it stays lit.</summary>
    public Routine FlashPaper() => _flashes.Next().For(this);

    private readonly RoutinePool<ResultFlash> _flashes = new();

    /// <summary>Lit, normal, lit, normal, lit, 0.15 s apart, when the paper's picture is among the dice.</summary>
    private sealed class ResultFlash : Routine
    {
        private PaperFlash? _paper;

        public ResultFlash For(PaperFlash paper)
        {
            _paper = paper;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var p = _paper!;
            wait = Wait.Seconds(0.15);
            if (n == 0)
            {
                var d = p._dices;
                if (d is null) return false;
                if (p.areaName != d.DiceResult1 && p.areaName != d.DiceResult2 && p.areaName != d.DiceResult3) return false;
            }
            p.Show(n % 2 == 0 ? p.highlightMap : p.normalMap);
            return n < 4;
        }
    }

    private void Show(Material? m)
    {
        if (_renderer is null || m is null) return;
        _renderer.Material = m;
    }
}

/// <summary>The betting mat: relays bets, result blinks and resets to its six papers.</summary>
public sealed class PaperParent : Component
{
    public float flashInterval = 0.3f;

    private Sounder? _sounder;

    public override void OnCreate() => _sounder = FindComponent<Sounder>();

    /// <summary>Blinks the paper of <paramref name="picture"/> once (a bet landed on it).</summary>
    public void FlashBettingPaper(string picture) => BroadcastMessage(nameof(PaperFlash.FlashPaperWhenBet), picture);

    /// <summary>Blinks the papers of the dice results, with the paper-flash sound at 0, 0.3 and 0.6 s.</summary>
    public Routine CheckFlashPapers() => _checks.Next().For(this);

    private readonly RoutinePool<ResultCheck> _checks = new();

    private sealed class ResultCheck : Routine
    {
        private PaperParent? _mat;

        public ResultCheck For(PaperParent mat)
        {
            _mat = mat;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var m = _mat!;
            wait = Wait.Seconds(n == 0 ? m.flashInterval : 0.3);
            if (n == 0) m.BroadcastMessage(nameof(PaperFlash.FlashPaper));
            m._sounder?.PlayPaperFlashSound();
            return n < 2;
        }
    }

    /// <summary>Every paper shows its normal look.</summary>
    public void ResetToNormal() => BroadcastMessage(nameof(PaperFlash.ResetNormal));
}
