using System.Globalization;

namespace Rollaway.Game;

/// <summary>Builds the game's event names: fixed texts or formats with one decimal number.</summary>
public static class AnalyticsEvents
{
    /// <summary>A format with one number, as "Level_{0}_Start" or "Game_Magnet_{0}_RVD_Received".</summary>
    public static string Numbered(string format, long number) => string.Format(CultureInfo.InvariantCulture, format, number);

    /// <summary>"Level_{n}_{suffix}" on classic levels, "Bonus_{n}_{suffix}" on bonus levels.</summary>
    public static string LevelOrBonus(bool bonus, long number, string suffix) =>
        string.Create(CultureInfo.InvariantCulture, $"{(bonus ? "Bonus_" : "Level_")}{number}_{suffix}");

    /// <summary>The name with "_online" or "_offline" appended (the caller passes AdManager.CanShowAd).</summary>
    public static string OnlineOrOffline(string name, bool online) => name + (online ? "_online" : "_offline");
}
