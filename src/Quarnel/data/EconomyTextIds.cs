namespace Quarnel;

/// <summary>Texts of the shop, the characters, the card draw, the gifts and the options (ids 300 to 449).</summary>
public static class EconomyTextIds
{
    public const int Shop = 5, Options = 6, Characters = 7, Sound = 11, Music = 12, Vibration = 13, BatterySaving = 14;
    public const int Shadows = 22, Language = 23, CloudSave = 24, Leaderboard = 27, FreeGift = 28, DailyReward = 29;
    public const int Coins = 30, Buy = 31, NotEnoughCoins = 33, RateUs = 35, TermsOfService = 39, PrivacyPolicy = 40;
    public const int FanPage = 41, Spin = 45, CardDraw = 46, VideoCoins = 48, Locked = 50, Get = 51, Use = 52, Selected = 53;
    public const int Back = 55, SpinAgain = 69, ComeBackTomorrow = 70;

    public const int LanguageName = 300;       // each language's own name, in its own column
    public const int Unavailable = 301;
    public const int On = 302, Off = 303;
    public const int Owned = 304;
    public const int FreeCoins = 305;
    public const int VideoNotReady = 306;
    public const int Worlds = 307;
    public const int WorldMeadow = 308;
    public const int AllCards = 309;
    public const int DailyRewardMessage = 310;
    public const int Cards = 311;
    public const int DrawHint = 312;
    public const int CoinsWon = 313;           // "You won {0} coins!"
    public const int GameServices = 314;
    public const int About = 315;
    public const int Display = 316;
    public const int ClearStage = 317;         // "Clear stage {0}"
    public const int DrawNeedsCoins = 318;     // "A draw costs {0} coins"
    public const int WatchToSpin = 319;
}
