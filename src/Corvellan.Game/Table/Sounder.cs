using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// The game's short sound effects, one operation per effect, each silent unless the player has sound
/// effects switched on ("IsSoundEffect" stored as exactly "True"). Effects are one-shots: one never cuts
/// another off.
/// </summary>
public sealed class Sounder : Component
{
    public AudioClip? ClickSound;
    public AudioClip? PaperFlashSound;
    public AudioClip? ChipDropSound;
    public AudioClip? CheepSound;
    public AudioClip? ResultSound;
    public AudioClip? CashMoveSound;
    public AudioClip? RejectSound;
    public AudioClip? ImpactSound;
    public AudioClip? CupHitSound;

    private AudioSource? _source;

    public override void OnFirstTick() => _source = GetComponent<AudioSource>();

    public void PlayClickSound() => PlayEffect(ClickSound);
    public void PlayPaperFlashSound() => PlayEffect(PaperFlashSound);
    public void PlayChipDropSound() => PlayEffect(ChipDropSound);
    public void PlayCheepSound() => PlayEffect(CheepSound);
    public void PalyCupHitSound() => PlayEffect(CupHitSound);
    public void PlayResultSound() => PlayEffect(ResultSound);
    public void PlayRejectSound() => PlayEffect(RejectSound);
    public void PlayCashMoveSound() => PlayEffect(CashMoveSound);
    public void PlayImpactSound() => PlayEffect(ImpactSound);

    private void PlayEffect(AudioClip? clip)
    {
        if (Preferences.GetString("IsSoundEffect") != "True") return;
        _source?.PlayOneShot(clip, 1f);
    }
}
