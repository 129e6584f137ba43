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
    public IEnumerable<Wait> FlashPaper()
    {
        if (_dices is null) yield break;
        if (areaName != _dices.DiceResult1 && areaName != _dices.DiceResult2 && areaName != _dices.DiceResult3) yield break;
        Show(highlightMap);
        yield return Wait.Seconds(0.15);
        Show(normalMap);
        yield return Wait.Seconds(0.15);
        Show(highlightMap);
        yield return Wait.Seconds(0.15);
        Show(normalMap);
        yield return Wait.Seconds(0.15);
        Show(highlightMap);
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
    public IEnumerable<Wait> CheckFlashPapers()
    {
        BroadcastMessage(nameof(PaperFlash.FlashPaper));
        _sounder?.PlayPaperFlashSound();
        yield return Wait.Seconds(flashInterval);
        _sounder?.PlayPaperFlashSound();
        yield return Wait.Seconds(0.3);
        _sounder?.PlayPaperFlashSound();
    }

    /// <summary>Every paper shows its normal look.</summary>
    public void ResetToNormal() => BroadcastMessage(nameof(PaperFlash.ResetNormal));
}
