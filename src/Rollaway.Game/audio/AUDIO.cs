/*
 * Holds the names that callers pass to AudioManager, which compares them with Audio_Clip.Name by
 * ordinal, case-sensitive match. A value with no matching entry plays nothing and logs one warning
 * per name. Where an entry's ClipName is empty, its name also selects the clip recipe, so changing
 * a value here means changing the catalogue and possibly the recipe name with it.
 */
namespace Rollaway.Game;

/// <summary>The fixed clip names every sound is played by.</summary>
public static class AUDIO
{
    public const string END = "End";
    public const string BOX = "Box";
    public const string LIFT = "Lift";
    public const string LOSE = "Lose";
    public const string BALL = "Ball";
    public const string TUBE = "Tube";
    public const string CLOWN = "Clown";
    public const string TRAIN = "Train";
    public const string PICKUP = "Pickup";
    public const string PLAYER = "Player";
    public const string YAHOO = "Yahoo";
    /// <summary>
    /// Played by AudioManager.ButtonClick, so bound buttons fall silent if the catalogue lacks this
    /// name.
    /// </summary>
    public const string CLICK = "Click";
    public const string MONKEY = "Monkey";
    public const string GIGGLE = "Giggle";
    public const string DOLPHIN = "Dolphin";
    public const string JETPACK = "Jetpack";
    public const string RESPAWN = "Respawn";
    public const string UNICYCLE = "Unicycle";
    public const string ELEPHANT = "Elephant";
    /// <summary>
    /// Written without an underscore, unlike Free_Time; the spelling cannot be worked out from the
    /// constant's name.
    /// </summary>
    public const string AIR_TIME = "AirTime";
    public const string FIREWORKS = "Fireworks";
    public const string AQUARIUM = "Aquarium";
    public const string CLOWN_BOX = "Clown_Box";
    public const string FREE_TIME = "Free_Time";
    public const string CHECKPOINT = "Checkpoint";
    public const string PIPE_TRACK = "Pipe_Track";
    public const string HORSE_RIDE = "Horse_Ride";
    public const string BUMPER_CAR = "Bumper_Car";
    public const string BOX_PARENT = "Box_Parent";
    public const string INVINCIBLE = "Invincible";
    public const string SPEED_BUMP = "Speed_Bump";
    public const string BOWLING_PIN = "Bowling_Pin";
    /// <summary>
    /// FreeTimeIn and FreeTimeOut drop the underscore that Free_Time has, and the lookup treats the
    /// spellings as different names.
    /// </summary>
    public const string FREETIME_IN = "FreeTimeIn";
    public const string FREETIME_OUT = "FreeTimeOut";
    public const string FERRIS_WHEEL = "Ferris_Wheel";
    public const string NO_MORE_LIFE = "NoMoreLife";
    public const string HURDLE_ROTATE = "Hurdle_Rotate";
    public const string FALL_DETECTOR = "Fall_Detector";
    public const string TRAMPOLINE_BIG = "Trampoline_Big";
    /// <summary>
    /// ClownBoxOpen and ClownBoxLoop are separate entries from Clown_Box, again without
    /// underscores.
    /// </summary>
    public const string CLOWN_BOX_OPEN = "ClownBoxOpen";
    public const string CLOWN_BOX_LOOP = "ClownBoxLoop";
    public const string HAMMER_VERTICAL = "Hammer_Vertical";
    public const string HAMMER_HORIZONTAL = "Hammer_Horizontal";
    public const string TRAMPOLINE_SMALL = "Trampoline_Small";
}
