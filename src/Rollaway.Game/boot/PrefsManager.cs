namespace Rollaway.Game;

/// <summary>
/// The fixed keys of the persistent store. Keys are compared exactly, so these texts (odd spellings
/// included) are what players' stores already hold: never change one.
/// </summary>
public static class PrefsManager
{
    /// <summary>Integer 0/1, absent reads 0: sound effects on.</summary>
    public const string SFX = "Sfx";
    /// <summary>Integer 0/1, absent reads 0: music on.</summary>
    public const string MUSIC = "Music";
    /// <summary>Integer, absent reads 1: the classic level to play next.</summary>
    public const string LEVEL = "Level";
    /// <summary>Integer, absent reads 0: the coin balance.</summary>
    public const string COINS = "Coins";
    /// <summary>Integer, absent reads 0: number of app launches.</summary>
    public const string SESSION = "Session";
    /// <summary>Integer 0/1, absent reads 0: haptics on.</summary>
    public const string VIBRATION = "Vibration";
    /// <summary>Integer, absent reads 1: the bonus level to play next.</summary>
    public const string BONUS_LEVEL = "BonusLevel";
    /// <summary>String, absent reads empty: name of the ball in use.</summary>
    public const string SELECTED_BALL = "SelectedBall";
    /// <summary>Integer, absent reads 0: the rating given in the feedback panel.</summary>
    public const string FEEDBACK_STAR = "Feedback Star";
    /// <summary>Integer, presence counts: the tutorial level has been won.</summary>
    public const string CLASSIC_TUTORIAL = "Classic Tutorial";
    /// <summary>Integer counter: idle interstitials shown so far.</summary>
    public const string IDLE_AD_RECEIVED = "Idle Ad Received";
    /// <summary>Integer counter: jetpacks received by rewarded ad.</summary>
    public const string JETPACK_RECEIVED = "Jetpack Received";
    /// <summary>Integer counter: invincibility received by rewarded ad.</summary>
    public const string INVINCIBLE_RECEIVED = "Invincible Received";
    /// <summary>Integer counter: magnets received by rewarded ad (the field name's spelling is kept for callers).</summary>
    public const string MEGNET_RECEIVED = "Magnet Received";
    /// <summary>Integer counter: in-play try-ball offers accepted.</summary>
    public const string TRYBALL_GP_RECEIVED = "Gameplay Tryball Received";
    /// <summary>Integer counter: coin tornadoes received by rewarded ad.</summary>
    public const string TORNADO_RECEIVED = "Tornado Received";
}
