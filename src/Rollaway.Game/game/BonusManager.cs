/*
 * Keeps bonus-level progress in Prefs, so the pending flag, completed flag and level number
 * outlive this component. CanShowBonuslevel tells whether a bonus is due, GiveBonusLevel marks it
 * pending and instantiates it, and BonusLevelCompleted clears that mark and advances the number. A
 * bonus that was given but not completed therefore stays due.
 */
using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game;

namespace Classic;

/// <summary>Decides when a bonus level is due, which one to build, and keeps the bonus progress.</summary>
public class BonusManager : Component
{
    public const string BONUS_LEVEL_ADDRESS = "BonusLevels/bonus_lvl{0}";

    public int TotalBonusLevels = 1;
    [Serialized] bool _bonusLevelActivated;
    /// <summary>
    /// This text is the storage key itself, so changing its spelling would orphan flags already
    /// saved.
    /// </summary>
    public string BonusLevelIncompleteStr = "BonusLevelInomplete";
    public string BonusLevelCompletedStr = "BonusLevelCompleted";

    public bool BonusLevelActivated => _bonusLevelActivated;

    public int BonusLevel
    {
        get => Prefs.GetInt(PrefsManager.BONUS_LEVEL, 1);
        set => Prefs.SetInt(PrefsManager.BONUS_LEVEL, value);
    }

    /// <summary>A stored bonus number below 1 (or not a number) becomes 1, with one warning.</summary>
    public int RepairStoredNumber() => StoredCounter.Repair(PrefsManager.BONUS_LEVEL, 1);

    public bool ShouldShowBonusLevel
    {
        get => ReadFlag(BonusLevelIncompleteStr);
        set => Prefs.SetString(BonusLevelIncompleteStr, value ? "True" : "False");
    }

    public bool IsBonusLevelCompleted
    {
        get => ReadFlag(BonusLevelCompletedStr);
        set => Prefs.SetString(BonusLevelCompletedStr, value ? "True" : "False");
    }

    /// <summary>
    /// A missing key or any text other than "true", ignoring case and outer spaces, reads as false.
    /// </summary>
    static bool ReadFlag(string key) =>
        string.Equals(Prefs.GetString(key, "False").Trim(), "True", StringComparison.OrdinalIgnoreCase);

    public bool CanShowBonuslevel
    {
        get
        {
            var gm = GameManager.Main;
            int n = gm?.ShowBonusAfterLevel ?? 0;
            int level = gm?.Level ?? 1;
            // A cadence of 0 never makes a level number a bonus point.
            int remainder = n == 0 ? level : level % n;
            // With a cadence of 5, level 10 leaves remainder 0 and is due unless the completed
            // flag is set; level 11 depends on the pending flag alone.
            if (remainder == 0 && !IsBonusLevelCompleted) return true;
            return ShouldShowBonusLevel;
        }
    }

    public SceneObject? GiveBonusLevel()
    {
        ShouldShowBonusLevel = true;
        _bonusLevelActivated = true;
        int total = Math.Max(1, TotalBonusLevels);
        int stored = RepairStoredNumber();
        // With a total of 5, stored 3 builds bonus 3, while stored 5 or more draws at random.
        int b = stored < total ? stored : GameRandom.Range(1, total + 1);
        return GameResources.Instantiate(string.Format(CultureInfo.InvariantCulture, BONUS_LEVEL_ADDRESS, b));
    }

    public void BonusLevelCompleted()
    {
        ShouldShowBonusLevel = false;
        int stored = RepairStoredNumber();
        // Stops at int.MaxValue, where adding one would wrap to a negative number.
        if (stored < int.MaxValue) BonusLevel = stored + 1;
        IsBonusLevelCompleted = true;
    }
}
