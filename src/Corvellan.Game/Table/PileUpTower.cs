using System.Globalization;
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// One seat's stake on one picture, shown as a tower of chips on the mat with the amount above it.
/// The tower's object name carries its seat (7 characters from position 11) and its picture (from
/// position 18), e.g. "PileUpTowerPlayer2Fish". When the result is shown the tower slides to its seat
/// if its picture came up, or to the banker if not, and its chips vanish.
/// </summary>
public sealed class PileUpTower : Component
{
    // Chip templates of each denomination (scene data).
    public Transform? ChipObject1, ChipObject5, ChipObject10, ChipObject50, ChipObject100, ChipObject500, ChipObject1000;

    /// <summary>Label point as fractions of the screen on screens of ratio below 1.65.</summary>
    public float betAmount2To1X, betAmount2To1Y;
    /// <summary>Label point as fractions of the screen on screens of ratio 1.65 or more.</summary>
    public float betAmount16To9X, betAmount16To9Y;

    public Font? PileUpNum;
    public Font? PileUpNumOuter;
    public GuiStyle betAmountStyle = new("betAmount");
    public GuiStyle betAmountShadowStyle = new("betAmountShadow");

    /// <summary>The banker's point, where lost stakes slide.</summary>
    public static readonly Vector3 BankerPoint = new(0, 0, -1);

    public const float chipHeight = 0.1f;
    public const float moveSpeed = 1.5f;

    public string towerSeat = "";
    public string towerPicture = "";
    public int betAmount;
    public int chip1000, chip500, chip100, chip50, chip10, chip5, chip1;
    public int chipCount;
    public float labelRise = -3f;
    public readonly float screenWidth, screenHeight;
    public Vector2 labelPoint;
    public bool showAmount;
    public bool guiVisible = true;
    public float moveElapsed = LinearSlide.NoMove;
    public Vector3 homePosition, moveTarget, seatTarget;
    public Vector3[] seatPoints = new Vector3[4];
    public Color seatColor = Color.Clear;

    private Bet? _ledger;
    private DicesParent? _dices;

    public PileUpTower()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnCreate()
    {
        (towerSeat, towerPicture) = ParseName(Name);
        _ledger = FindComponent<Bet>(towerSeat);
        _dices = FindComponent<DicesParent>("DicesParent");
        moveElapsed = LinearSlide.NoMove;
        homePosition = Transform.Position;

        var ratio = screenHeight / screenWidth;
        var tall = ratio >= 1.65f;
        labelPoint = tall
            ? new Vector2(screenWidth * betAmount16To9X, screenHeight * betAmount16To9Y)
            : new Vector2(screenWidth * betAmount2To1X, screenHeight * betAmount2To1Y);
        seatPoints = SeatPoints(tall);

        // Each tower colours its own copies of the styles: the scene shares one pair among all towers.
        betAmountStyle = betAmountStyle.Clone();
        betAmountShadowStyle = betAmountShadowStyle.Clone();
        betAmountStyle.FontSize = (int)(screenWidth * 0.04f);
        betAmountShadowStyle.FontSize = betAmountStyle.FontSize + 1;
        labelRise = -3f;
        betAmountStyle.Alignment = TextAnchor.MiddleCenter;
        betAmountShadowStyle.Alignment = TextAnchor.MiddleCenter;
        betAmountStyle.Font = PileUpNum;
        betAmountShadowStyle.Normal.TextColor = Color.Black;
        betAmountShadowStyle.Font = PileUpNumOuter;

        var seatIndex = towerSeat switch { "Player1" => 0, "Player2" => 1, "Player3" => 2, "Player4" => 3, _ => -1 };
        if (seatIndex >= 0)
        {
            betAmountStyle.Normal.TextColor = SeatColors.Amount(towerSeat)!.Value;
            seatColor = SeatColors.Chip(towerSeat);
            seatTarget = seatPoints[seatIndex];
        }
        else
        {
            seatColor = Color.Clear;
            seatTarget = Vector3.Zero;
        }
    }

    /// <summary>Seat and picture from a tower's object name; empty parts for a name too short to hold them.</summary>
    public static (string Seat, string Picture) ParseName(string name) =>
        name.Length < 18 ? ("", "") : (name.Substring(11, 7), name[18..]);

    /// <summary>Where each seat's won stakes slide, Player1 to Player4.</summary>
    public static Vector3[] SeatPoints(bool tallScreen) => tallScreen
        ? [new(-1.1f, 2, -7.1f), new(1.1f, 2, -7.1f), new(-1.1f, 2, -8.6f), new(1.1f, 2, -8.6f)]
        : [new(-1.1f, 2, -6.5f), new(1.1f, 2, -6.5f), new(-1.1f, 2, -8f), new(1.1f, 2, -8f)];

    /// <summary>Greedy split of an amount into chips of 1000, 500, 100, 50, 10, 5 and 1.</summary>
    public static (int c1000, int c500, int c100, int c50, int c10, int c5, int c1) Split(int amount) =>
        (amount / 1000, amount % 1000 / 500, amount % 500 / 100, amount % 100 / 50, amount % 50 / 10, amount % 10 / 5, amount % 5);

    /// <summary>Rebuilds this tower from its seat's stake, when <paramref name="seat"/> is this tower's seat.</summary>
    public void BetToTower(string seat)
    {
        if (seat != towerSeat) return;
        if (_ledger is not null && Pictures.IsPicture(towerPicture)) betAmount = _ledger.StakeOn(towerPicture);
        (chip1000, chip500, chip100, chip50, chip10, chip5, chip1) = Split(betAmount);
        chipCount = chip1000 + chip500 + chip100 + chip50 + chip10 + chip5 + chip1;
        DestroyChips();
        var k = 0;
        Stack(ChipObject1000, chip1000, ref k);
        Stack(ChipObject500, chip500, ref k);
        Stack(ChipObject100, chip100, ref k);
        Stack(ChipObject50, chip50, ref k);
        Stack(ChipObject10, chip10, ref k);
        Stack(ChipObject5, chip5, ref k);
        Stack(ChipObject1, chip1, ref k);
    }

    public void ShowHide(bool show) => showAmount = show;

    public void ResetAll()
    {
        betAmount = 0;
        chip1000 = chip500 = chip100 = chip50 = chip10 = chip5 = chip1 = 0;
        chipCount = 0;
    }

    public void DestroyTower() => DestroyChips();

    public void ResetPosition() => Transform.Position = homePosition;

    public void ShowHideByPlayingZentaroVideo(bool isShow) => guiVisible = isShow;

    /// <summary>Slides to the seat (the picture came up) or to the banker, then the chips vanish.</summary>
    public IEnumerable<Wait> MoveToPlayerOrBanker() => _slide ??= new Slide(this);

    private Slide? _slide;

    /// <summary>
    /// The slide to the seat or the banker as a routine this tower keeps: all 24 towers slide at every
    /// result, and a routine made anew each time would be 24 objects a round. Runs as the plain routine
    /// would: the target is chosen at its first step, the chips vanish at its second. Asked for again
    /// while it still runs, it hands out a routine of its own for the new run.
    /// </summary>
    private sealed class Slide(PileUpTower tower) : IEnumerable<Wait>, IEnumerator<Wait>
    {
        private int _state; // 0: ready or handed out, 1: waiting, 2: done
        private bool _handedOut;

        public IEnumerator<Wait> GetEnumerator()
        {
            if (_handedOut) return new Slide(tower).GetEnumerator();
            _handedOut = true;
            _state = 0;
            return this;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.Seconds(tower.StartSlide() ? 1.5 : 0.65);
                    return true;
                case 1:
                    _state = 2;
                    _handedOut = false;
                    tower.DestroyChips();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            _state = 2;
            _handedOut = false;
        }
    }

    /// <summary>Sets the slide's target; answers whether the tower's picture came up.</summary>
    private bool StartSlide()
    {
        var won = _dices is not null
                  && (towerPicture == _dices.DiceResult1 || towerPicture == _dices.DiceResult2 || towerPicture == _dices.DiceResult3);
        moveTarget = won ? seatTarget : BankerPoint;
        moveElapsed = 0;
        chipCount = 0;
        return won;
    }

    public override void OnPhysicsTick()
    {
        if (LinearSlide.Advance(ref moveElapsed, moveSpeed, Time.FixedDeltaTime, out var t))
            Transform.Position = LinearSlide.Position(homePosition, moveTarget, t);
    }

    /// <summary>Where the amount label is drawn now (pixels from the top-left), or null when it is not drawn.</summary>
    public Rect? LabelRect =>
        showAmount && guiVisible && betAmount > 0
            ? new Rect(labelPoint.X, labelPoint.Y + labelRise * chipCount, 1, 1)
            : null;

    public override void OnGui(Gui gui)
    {
        gui.Depth = -20;
        if (LabelRect is not { } r) return;
        var text = AmountText();
        gui.Label(r, text, betAmountShadowStyle);
        gui.Label(r, text, betAmountStyle);
    }

    private string _amountText = "0";
    private int _amountTextOf;

    // The label's text, made again only when the amount changes.
    private string AmountText()
    {
        if (_amountTextOf != betAmount)
        {
            _amountTextOf = betAmount;
            _amountText = betAmount.ToString(CultureInfo.InvariantCulture);
        }
        return _amountText;
    }

    private void DestroyChips()
    {
        // Destruction waits for the frame's end, so the list of children stays as it is meanwhile.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) Destroy(children[i].Owner);
    }

    private void Stack(Transform? template, int count, ref int k)
    {
        for (var i = 0; i < count; i++, k++)
        {
            if (template is null) continue;
            var chip = CopyOf(template.Owner);
            Spawn(chip, Owner);
            var p = Transform.Position;
            chip.Transform.Position = new Vector3(p.X, chipHeight * k, p.Z);
        }
    }

    // A chip of the tower: the template's shape and look, its own tinted materials.
    private SceneObject CopyOf(SceneObject template)
    {
        var o = new SceneObject(template.Name);
        o.Transform.LocalRotation = template.Transform.Rotation;
        o.Transform.LocalScale = template.Transform.LossyScale;
        var source = template.GetComponent<MeshRenderer>();
        var materials = new Material[Math.Max(2, source?.Materials.Length ?? 0)];
        for (var i = 0; i < materials.Length; i++)
            materials[i] = source is not null && i < source.Materials.Length ? source.Materials[i].Clone() : new Material();
        materials[0].Color = seatColor;
        materials[1].Color = Color.Black;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = source?.Mesh; r.Materials = materials; r.Layer = source?.Layer ?? 1; });
        return o;
    }
}

/// <summary>The chip towers' parent: relays the round's commands to all 24 towers.</summary>
public sealed class PileUpParent : Component
{
    public void BuildTowers(string seat) => BroadcastMessage(nameof(PileUpTower.BetToTower), seat);
    public void ShowBetAmount() => BroadcastMessage(nameof(PileUpTower.ShowHide), true);
    public void HideBetAmount() => BroadcastMessage(nameof(PileUpTower.ShowHide), false);
    public void ResetBetAmount() => BroadcastMessage(nameof(PileUpTower.ResetAll));
    public void DestroyAllTower() => BroadcastMessage(nameof(PileUpTower.DestroyTower));
    public void ResetAllTowersPosition() => BroadcastMessage(nameof(PileUpTower.ResetPosition));
    public void MoveTowersToPlayerOrBanker() => BroadcastMessage(nameof(PileUpTower.MoveToPlayerOrBanker));
    public void ShowHideTowersGUIByPlayingZentaroVideo(bool isShow) => BroadcastMessage(nameof(PileUpTower.ShowHideByPlayingZentaroVideo), isShow);
}
