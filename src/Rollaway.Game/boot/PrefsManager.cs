namespace Rollaway.Game;

/// <summary>Every fixed key of the persistent store, exactly as stored.</summary>
public static class PrefsManager
{
    public const string SFX = "Sfx";
    public const string MUSIC = "Music";
    public const string LEVEL = "Level";
    public const string COINS = "Coins";
    public const string SESSION = "Session";
    public const string VIBRATION = "Vibration";
    public const string BONUS_LEVEL = "BonusLevel";
    public const string SELECTED_BALL = "SelectedBall";
    public const string FEEDBACK_STAR = "Feedback Star";
    public const string CLASSIC_TUTORIAL = "Classic Tutorial";
    public const string IDLE_AD_RECEIVED = "Idle Ad Received";
    public const string JETPACK_RECEIVED = "Jetpack Received";
    public const string INVINCIBLE_RECEIVED = "Invincible Received";
    public const string MEGNET_RECEIVED = "Magnet Received";
    public const string TRYBALL_GP_RECEIVED = "Gameplay Tryball Received";
    public const string TORNADO_RECEIVED = "Tornado Received";
}
