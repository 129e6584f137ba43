using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The six pictures of the dice and the mat. These exact strings pass between the game's components,
/// name the mat's bet buttons and form the lifetime-total preference keys ("Total" + picture).
/// </summary>
public static class Pictures
{
    public const string Calabash = "Calabash";
    public const string Coin = "Coin";
    public const string Crab = "Crab";
    public const string Fish = "Fish";
    public const string Prawn = "Prawn";
    public const string Rooster = "Rooster";

    /// <summary>The six pictures in the order bets and settlement walk them.</summary>
    public static readonly IReadOnlyList<string> All = [Calabash, Coin, Crab, Fish, Prawn, Rooster];

    /// <summary>True when <paramref name="name"/> is exactly one of the six pictures.</summary>
    public static bool IsPicture(string? name) =>
        name is Calabash or Coin or Crab or Fish or Prawn or Rooster;
}

/// <summary>The four seats and the banker: names of their scene objects and prefixes of their keys.</summary>
public static class Seats
{
    public const string Player1 = "Player1";
    public const string Player2 = "Player2";
    public const string Player3 = "Player3";
    public const string Player4 = "Player4";
    public const string Banker = "Banker";

    /// <summary>The four seats in settlement order.</summary>
    public static readonly IReadOnlyList<string> All = [Player1, Player2, Player3, Player4];

    /// <summary>A seat's colour: red, blue, green, yellow; white for anything else.</summary>
    public static Color ColorOf(string? seat) => seat switch
    {
        Player1 => new Color(1, 0, 0, 1),
        Player2 => new Color(0, 0, 1, 1),
        Player3 => new Color(0, 0.7f, 0, 1),
        Player4 => new Color(1, 0.8f, 0, 1),
        _ => Color.White,
    };
}

/// <summary>The round's steps, as the HUD's <c>stepString</c> holds them.</summary>
public static class RoundSteps
{
    public const string Initial = "guiOfInitial";
    public const string Shake = "guiOfShake";
    public const string Bet = "guiOfBet";
    public const string Open = "guiOfOpen";
    public const string Result = "guiOfResult";

    public static readonly IReadOnlyList<string> All = [Initial, Shake, Bet, Open, Result];
}

/// <summary>Die names, what a die reports besides a picture, and the dice status.</summary>
public static class DiceResults
{
    public const string Dice1 = "Dice1";
    public const string Dice2 = "Dice2";
    public const string Dice3 = "Dice3";
    public static readonly IReadOnlyList<string> DiceNames = [Dice1, Dice2, Dice3];

    /// <summary>A die leaning against something: no face is up.</summary>
    public const string Tilted = "Tilted";
    /// <summary>A die lying on another die.</summary>
    public const string Overlap = "Overlap";
    /// <summary>Status: all three dice lie flat and apart; the throw stands.</summary>
    public const string InPlace = "InPlace";
    /// <summary>Status while a throw has not been read.</summary>
    public const string None = "";
}

/// <summary>The messages by name the dice, their parent and the round exchange.</summary>
public static class RoundMessages
{
    public const string returnDiceResult = "returnDiceResult";
    public const string ResultFromChildren = "ResultFromChildren";
    public const string AutoShakeMe = "AutoShakeMe";
    public const string SetDiceTorqueDirection = "SetDiceTorqueDirection";
    public const string AddForceAndTorqueToX = "AddForceAndTorqueToX";
    public const string AddForceAndTorqueToY = "AddForceAndTorqueToY";
    public const string AddForceAndTorqueToZ = "AddForceAndTorqueToZ";
    public const string normalMaterial = "normalMaterial";
    public const string blankMaterial = "blankMaterial";
}
