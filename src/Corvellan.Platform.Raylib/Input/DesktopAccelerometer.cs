using System.Numerics;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// A phone's accelerometer for a desktop: at rest (0, −1, 0) g, a phone held upright. Keys shake it:
/// the arrows along x and y, Page Up / Page Down along z, S a short burst on all three axes. A held
/// key shakes back and forth: a kick of <see cref="KickG"/> in the key's direction, then the other way,
/// every <see cref="KickInterval"/> seconds; each kick decays with a time constant of
/// <see cref="DecaySeconds"/> (gone after about 0.2 s). A little noise from the host's seeded source
/// rides on top, as on a real sensor, so a game filters it the way it would a phone's.
/// </summary>
public sealed class DesktopAccelerometer
{
    public const float KickG = 1.6f;
    public const float KickInterval = 0.09f;
    public const float DecaySeconds = 0.06f;
    public const float NoiseG = 0.01f;
    public const float BurstSeconds = 0.35f;

    private static readonly Vector3 Rest = new(0, -1, 0);
    private readonly IRandomSource? _noise;
    private Vector3 _offset;
    private readonly AxisShake[] _axes = new AxisShake[3];
    private float _burstLeft;
    private float _burstTimer;
    private int _burstSign = 1;

    /// <param name="noise">Where the noise comes from (the host gives one of its seeded sources); null: none.</param>
    public DesktopAccelerometer(IRandomSource? noise) => _noise = noise;

    /// <summary>The reading in g.</summary>
    public Vector3 Reading { get; private set; } = Rest;

    private struct AxisShake
    {
        public int HeldSign;   // +1, -1, or 0 when no key of this axis is held
        public float Timer;    // time to the next kick
        public int NextSign;   // the direction of the next kick
    }

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds with the keys held now: per axis (x, y, z) +1, −1 or 0;
    /// <paramref name="burstPressed"/> true on the frame S went down.
    /// </summary>
    public Vector3 Update(float dt, int x, int y, int z, bool burstPressed)
    {
        if (dt < 0) dt = 0;
        _offset *= MathF.Exp(-dt / DecaySeconds);
        Step(ref _axes[0], x, Vector3.UnitX, dt);
        Step(ref _axes[1], y, Vector3.UnitY, dt);
        Step(ref _axes[2], z, Vector3.UnitZ, dt);

        if (burstPressed) { _burstLeft = BurstSeconds; _burstTimer = 0; }
        if (_burstLeft > 0)
        {
            _burstLeft -= dt;
            _burstTimer -= dt;
            if (_burstTimer <= 0)
            {
                _offset += new Vector3(0.8f, 1f, 0.6f) * (KickG * _burstSign);
                _burstSign = -_burstSign;
                _burstTimer += KickInterval;
            }
        }

        var noise = new Vector3(Noise(), Noise(), Noise());
        Reading = Rest + _offset + noise;
        return Reading;
    }

    private void Step(ref AxisShake a, int sign, Vector3 axis, float dt)
    {
        sign = Math.Sign(sign);
        if (sign == 0) { a.HeldSign = 0; return; }
        if (a.HeldSign != sign)
        {
            // A fresh press kicks at once, in the key's direction.
            a.HeldSign = sign;
            a.NextSign = sign;
            a.Timer = 0;
        }
        a.Timer -= dt;
        if (a.Timer <= 0)
        {
            _offset += axis * (KickG * a.NextSign);
            a.NextSign = -a.NextSign;
            a.Timer += KickInterval;
        }
    }

    private float Noise() => _noise?.Range(-NoiseG, NoiseG) ?? 0;
}
