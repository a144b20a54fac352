using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// Stored progress a player (or an older build) can leave behind, played through the shipped scene:
/// whatever the numbers say, the attempt plays a real course and winning never wraps a counter.
/// </summary>
public class StoredProgressTests
{
    public static TheoryData<string, string, int, int, bool, int> Rows => new()
    {
        // prefs.json entries, case name, level played (0: a random authored one), "Level" after the win,
        // a bonus level, warnings about the stored values
        { "\"Level\": { \"int\": -3 }", "negative level", 1, 2, false, 1 },
        { "\"Level\": { \"int\": 0 }", "level zero", 1, 2, false, 1 },
        { "\"Level\": { \"int\": 1 }", "first level", 1, 2, false, 0 },
        { "\"Level\": { \"int\": 24 }", "last authored level", 24, 25, false, 0 },
        // 25 is also a bonus point (every fifth level); the random pick follows on the next attempt
        { "\"Level\": { \"int\": 25 }, \"BonusLevelCompleted\": { \"string\": \"True\" }", "past the authored levels", 0, 26, false, 0 },
        { "\"Level\": { \"int\": 25 }", "bonus point past the authored levels", -1, 25, true, 0 },
        { "\"Level\": { \"int\": 2147483647 }", "largest level", 0, int.MaxValue, false, 0 },
        { "\"Level\": { \"int\": 5 }, \"BonusLevel\": { \"int\": 0 }", "bonus number zero", -1, 5, true, 1 },
        { "\"Level\": { \"int\": 5 }, \"BonusLevel\": { \"int\": -5 }", "negative bonus number", -1, 5, true, 1 },
        { "\"Level\": { \"string\": \"seven\" }", "level stored as text", 1, 2, false, 1 },
        { "\"SelectedBall\": { \"int\": 3 }", "selected ball stored as a number", 1, 2, false, 0 },
        { "\"SelectedBall\": { \"string\": \"No Such Ball\" }", "unknown selected ball", 1, 2, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Stored_values_always_give_a_real_course_and_winning_never_wraps(string prefs, string name, int played, int levelAfter, bool bonus, int warnings)
    {
        using var s = new BotSession(prepareData: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ " + prefs + " }"));
        var bot = s.Play(new AutoplayOptions { Levels = 2, MaxAttempts = 2 });
        s.RunUntil(() => bot.Activity == "Play", 10, $"{name}: play to start");
        s.Run(3f);

        var gm = BotSession.Game;
        Assert.NotNull(gm.CurrentLevel);
        var path = gm.CurrentLevel!.SceneObject.GetComponentInChildren<Game.CoursePath>();
        Assert.True(path != null && path.Points.Count > 1, $"{name}: the level is a course");
        Assert.Equal(bonus, gm.BonusManager!.BonusLevelActivated);
        if (played > 0) Assert.Equal(played, gm.CurrentInitializedLevel);
        if (played == 0) Assert.InRange(gm.CurrentInitializedLevel, gm.StartRandomLevelFrom, gm.TotalLevels - 1);
        Assert.True(gm.CurrentBall != null && gm.CurrentBall.SceneObject.ActiveInHierarchy, $"{name}: a ball is in play");
        var ball = gm.PlayerReferences!.Transform;
        Assert.True(path!.Progress(ball.Position) > 0.005f, $"{name}: the ball rolls down the course");
        Assert.True(Prefs.GetInt("Level", 1) >= 1, $"{name}: the stored level was repaired");
        if (bonus) Assert.True(Prefs.GetInt("BonusLevel", 1) >= 1);
        var title = s.Runtime.Find("/Canvas/GameplayPanel/TopBar/LevelTitle")!.GetComponent<Rollaway.Engine.UI.Text>()!.Value;
        if (!bonus) Assert.True(title.Contains(Prefs.GetInt("Level", 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) && !title.Contains('-'), $"{name}: title \"{title}\"");
        Assert.Equal(warnings, s.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Stored \"", StringComparison.Ordinal)));

        // Put the ball on the end line: the win advances the counters without wrapping.
        var body = gm.PlayerReferences.PlayerRigidbody!;
        var end = TagManager.Instance!.EndPos + new Vector3(0, 1, 0);
        body.Teleport(end, body.Rotation);
        s.RunUntil(() => gm.PlayerReferences.PlayerTrigger!.HasWon, 5, $"{name}: the end line");
        Assert.Equal(levelAfter, Prefs.GetInt("Level", 0));
        if (bonus) Assert.True(Prefs.GetInt("BonusLevel", 0) >= 2, $"{name}: the bonus number advances");

        // And the next attempt is a real course too.
        int activated = s.Runtime.Scenes.ScenesActivated;
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 20, $"{name}: the next attempt");
        s.Run(0.5f);
        Assert.NotNull(BotSession.Game.CurrentLevel?.SceneObject.GetComponentInChildren<Game.CoursePath>());
        Assert.Equal(levelAfter, Prefs.GetInt("Level", 0));
        Assert.DoesNotContain(s.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
