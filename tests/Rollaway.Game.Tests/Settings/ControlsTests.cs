/*
 * Plays the game through simulated input to check two ways of control: a gamepad driven by the
 * bot, and a remapped steering key. The bot tests start a BotSession and run it until the bot
 * finishes. The remapping test uses two sessions in turn: the first captures a new key on the
 * settings screen and saves it, the second starts from that saved text and measures how the ball's
 * velocity answers.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Settings;

public class ControlsTests
{
    [Fact]
    public void A_gamepad_plays_level_1_through_the_bots_plan()
    {
        using var s = new BotSession();
        var bot = s.Play(new AutoplayOptions { Levels = 1, Gamepad = true });
        s.RunUntil(() => bot.Finished, 240, "the gamepad bot to finish level 1");
        Assert.True(bot.AllWon, string.Join("; ", bot.Attempts));
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Empty(s.Logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    public void A_gamepad_finishes_the_longer_shipped_courses(int level)
    {
        // Progress is written before the session starts, so the game opens on the wanted level;
        // doubled braces mark the inserted level number, while single ones are plain JSON.
        using var s = new BotSession(prepareData: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $$"""{ "Level": { "int": {{level}} }, "BonusLevelCompleted": { "string": "True" }, "InAppReview": { "int": 1 } }"""));
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 3, Gamepad = true });
        s.RunUntil(() => bot.Finished, 900, $"the gamepad bot on level {level}");
        Assert.True(bot.AllWon, string.Join("; ", bot.Attempts));
        Assert.Equal(level, bot.Attempts[^1].Level);
    }

    [Fact]
    public void A_remapped_key_is_stored_and_steers_after_a_restart()
    {
        string prefs;
        using (var s = new BotSession())
        using (var d = new ScreenDriver(s))
        {
            d.Tap("/Canvas/MenuPanel/SettingsButton");
            s.Run(0.5f);
            d.Tap("/SettingsCanvas/SettingPanel/Window/Keys/KeyLeftButton", 0.1f);
            d.Input.State.SetKey(Key.J, true); s.Frame();
            d.Input.State.SetKey(Key.J, false); s.Frame();
            Assert.Equal("J", Prefs.GetString("Key Left"));
            Assert.Equal("J", d.Obj("/SettingsCanvas/SettingPanel/Window/Keys/KeyLeftButton/Caption").GetComponent<Engine.UI.Text>()!.Value);
            // The key must be saved to disk before the file is read, and the text is taken while
            // the session is still open.
            s.Host.Prefs.Save();
            prefs = File.ReadAllText(Path.Combine(s.DataDir, "prefs.json"));
        }

        using var again = new BotSession(prepareData: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs));
        using var input = new InputSimulator(again.Runtime);
        again.Run(0.5f);
        Assert.Equal(Key.J, input.State.SteeringKeys.Left);
        again.Runtime.FindFirst<SwipeDetector>()!.AutoSwipe();
        again.Run(1.5f);
        var body = global::Classic.GameManager.Main!.PlayerReferences!.PlayerRigidbody!;
        // Height is dropped so that falling or bouncing does not count as steering.
        static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
        // The push of a key held for a moment: the arrow to the right first, then the remapped left key.
        Vector3 Push(Key key)
        {
            // The result is the change of velocity, so the ball's steady rolling speed cancels
            // out. For example, going from (0, 0, 5) to (2, 0, 5) gives (2, 0, 0).
            var v0 = Flat(body.Velocity);
            input.State.SetKey(key, true);
            again.Run(0.5f);
            var v1 = Flat(body.Velocity);
            input.State.SetKey(key, false);
            again.Run(0.5f);
            return v1 - v0;
        }
        var right = Push(Key.Right);
        input.State.SetKey(Key.J, true);
        again.Frame();
        Assert.True(input.State.GetAxis("Horizontal") < 0f);
        input.State.SetKey(Key.J, false);
        again.Run(0.5f);
        var left = Push(Key.J);
        Assert.True(right.Length() > 0.5f, $"the arrow steers ({right})");
        // A negative dot product means opposed directions whichever way the course runs: (2, 0, 0)
        // and (-1.5, 0, 0.2) give -3.
        Assert.True(Vector3.Dot(left, right) < 0, $"J steers the other way ({left} against {right})");
        // The old key no longer steers.
        input.State.SetKey(Key.J, false);
        input.State.SetKey(Key.A, true);
        again.Run(0.3f);
        Assert.Equal(0f, input.State.GetAxis("Horizontal"));
    }
}
