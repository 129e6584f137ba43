namespace Corvellan.Game.Round;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Booleans are stored as the strings
/// "True" and "False" and read by exact comparison with "True"; anything else counts as false.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>string: "0" music off, "1", "2", "3" a track.</summary>
    public const string backgroundMusic = "backgroundMusic";
    /// <summary>string: "True" / "False".</summary>
    public const string IsSoundEffect = "IsSoundEffect";
    /// <summary>string: "Black", "Blue", "Brown", "Green", "Red", "Yellow".</summary>
    public const string Theme = "Theme";
    /// <summary>string: "True" / "False".</summary>
    public const string IsTransparentCup = "IsTransparentCup";
    /// <summary>string: "En", "Cn", "Tw"; absent until the player picks one.</summary>
    public const string Language = "Language";
    /// <summary>integer: the golden beans held; absent until the first grant.</summary>
    public const string GoldenBeans = "GoldenBeans";
    /// <summary>string: the scene the loading screen opens.</summary>
    public const string GoTo = "GoTo";

    public const string Player1Balance = "Player1Balance";
    public const string Player2Balance = "Player2Balance";
    public const string Player3Balance = "Player3Balance";
    public const string Player4Balance = "Player4Balance";

    public const string TotalCalabash = "TotalCalabash";
    public const string TotalCoin = "TotalCoin";
    public const string TotalCrab = "TotalCrab";
    public const string TotalFish = "TotalFish";
    public const string TotalPrawn = "TotalPrawn";
    public const string TotalRooster = "TotalRooster";

    /// <summary>Suffix of a seat's balance key.</summary>
    public const string BalanceSuffix = "Balance";
    /// <summary>Prefix of a picture's lifetime-total key.</summary>
    public const string TotalPrefix = "Total";
    /// <summary>Suffix of the server message key, after the language code.</summary>
    public const string ServerMessageSuffix = "_ServerMessage";

    /// <summary>integer: a seat's running balance ("Player1Balance"...), built from the seat's object name.</summary>
    public static string SeatBalance(string seatName) => seatName + BalanceSuffix;

    /// <summary>integer: dice that showed the picture over all opened rounds ("TotalCalabash"...).</summary>
    public static string Total(string picture) => picture switch
    {
        // The six keys are made once; another name is joined on each call.
        Pictures.Calabash => TotalCalabash,
        Pictures.Coin => TotalCoin,
        Pictures.Crab => TotalCrab,
        Pictures.Fish => TotalFish,
        Pictures.Prawn => TotalPrawn,
        Pictures.Rooster => TotalRooster,
        _ => TotalPrefix + picture,
    };

    /// <summary>string: the server message in one language ("En_ServerMessage"...).</summary>
    public static string ServerMessage(string languageCode) => languageCode + ServerMessageSuffix;

    public const string True = "True";
    public const string False = "False";

    /// <summary>A stored boolean: true only for exactly "True".</summary>
    public static bool IsTrue(string? value) => string.Equals(value, True, StringComparison.Ordinal);

    /// <summary>A boolean as it is stored.</summary>
    public static string FromBool(bool value) => value ? True : False;
}
