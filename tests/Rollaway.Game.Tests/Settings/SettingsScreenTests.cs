/*
 * Tests the switches of the settings screen and what they control. Each test starts a BotSession,
 * one of them with a prepared prefs.json, opens the screen through the menu and taps rows with a
 * ScreenDriver. A switch is then checked in several places that have to agree: the stored value,
 * the slider, the state sprite, and the mixer volume or the count of haptic requests.
 */
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game.Tests.EndToEnd;
using Rollaway.Services.Haptics;

namespace Rollaway.Game.Tests.Settings;

/// <summary>The settings screen of the shipped classic scene, opened from the menu's gear and played through taps.</summary>
public class SettingsScreenTests
{
    const string Panel = "/SettingsCanvas/SettingPanel";
    const string Window = Panel + "/Window";

    /// <summary>
    /// Fails the test when the mixer has no Volume parameter, so a missing one cannot pass as the 0
    /// that stands for sound on.
    /// </summary>
    static float Volume(BotSession s, string mixer)
    {
        Assert.True(AudioSystem.Of(s.Runtime).GetMixer(mixer).GetFloat("Volume", out var v));
        return v;
    }

    static float SliderValue(ScreenDriver d, string row) => d.Obj($"{Window}/{row}/Slider").GetComponent<Slider>()!.Value;
    static string StateSprite(ScreenDriver d, string row) => d.Obj($"{Window}/{row}/State").GetComponent<Image>()!.Sprite;

    /// <summary>
    /// The extra half second after the tap gives the screen time to open, so later taps can use a
    /// short settle time.
    /// </summary>
    static void OpenSettings(BotSession s, ScreenDriver d)
    {
        d.Tap("/Canvas/MenuPanel/SettingsButton");
        s.Run(0.5f);
    }

    static void WriteStore(string dataDir, string json) => File.WriteAllText(Path.Combine(dataDir, "prefs.json"), json);

    [Fact]
    public void First_start_writes_the_switches_on_and_the_screen_shows_and_toggles_them()
    {
        using var s = new BotSession();
        using var d = new ScreenDriver(s);
        s.Run(0.5f);
        // Written at start by the audio bootstrap, before the settings screen was ever opened.
        Assert.Equal([1, 1, 1], new[] { Prefs.GetInt("Music", -1), Prefs.GetInt("Sfx", -1), Prefs.GetInt("Vibration", -1) });
        Assert.Equal(0f, Volume(s, "Music"));
        Assert.Equal(0f, Volume(s, "Sfx"));

        OpenSettings(s, d);
        Assert.True(d.Obj(Panel).ActiveInHierarchy, "the gear opens the settings screen");
        Assert.False(d.Obj("/Canvas/MenuPanel").ActiveInHierarchy, "the menu gives way");
        foreach (var row in new[] { "SoundSwitch", "MusicSwitch", "VibrationSwitch" })
        {
            Assert.Equal(1f, SliderValue(d, row));
            Assert.Equal("icon:check", StateSprite(d, row));
        }
        // Unlike the three rows above, this one starts off.
        Assert.Equal(0f, SliderValue(d, "MotionSwitch"));
        Assert.Equal("v " + Device.AppVersion, d.Obj($"{Window}/Version").GetComponent<Text>()!.Value);

        // Music toggled twice is back on.
        d.Tap($"{Window}/MusicSwitch", 0.1f);
        // One comparison covers all four places the switch reaches; off means a stored 0, a volume
        // of -80, a slider at 0 and the close icon.
        Assert.Equal((0, -80f, 0f, "icon:close"), (Prefs.GetInt("Music"), Volume(s, "Music"), SliderValue(d, "MusicSwitch"), StateSprite(d, "MusicSwitch")));
        d.Tap($"{Window}/MusicSwitch", 0.1f);
        Assert.Equal((1, 0f, 1f, "icon:check"), (Prefs.GetInt("Music"), Volume(s, "Music"), SliderValue(d, "MusicSwitch"), StateSprite(d, "MusicSwitch")));

        d.Tap($"{Window}/BackButton");
        s.Run(1f);
        Assert.False(d.Obj(Panel).ActiveInHierarchy, "back closes the screen");
        Assert.True(d.Obj("/Canvas/MenuPanel").ActiveInHierarchy, "and the menu is back");
        var events = s.EventNames();
        Assert.Contains("Mainmenu_Settings_Click", events);
        Assert.Contains("Settings_Visit", events);
        Assert.Contains("Settings_Back_Button_Click", events);
        Assert.Empty(s.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_stored_five_reads_on_and_toggling_stores_zero()
    {
        // A stored switch may hold a number other than 0 or 1: here 5 must read as on, and
        // toggling must give 0 rather than 4 or 1.
        using var s = new BotSession(prepareData: dir => WriteStore(dir, """{ "Sfx": { "int": 5 }, "Music": { "int": 0 }, "Vibration": { "int": 1 } }"""));
        using var d = new ScreenDriver(s);
        OpenSettings(s, d);
        Assert.Equal(1f, SliderValue(d, "SoundSwitch"));
        Assert.Equal(0f, Volume(s, "Sfx"));
        Assert.Equal(0f, SliderValue(d, "MusicSwitch"));
        Assert.Equal(-80f, Volume(s, "Music"));
        d.Tap($"{Window}/SoundSwitch", 0.1f);
        // The default of -1 separates a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("Sfx", -1));
        Assert.Equal(-80f, Volume(s, "Sfx"));
    }

    [Fact]
    public void Effects_off_silences_one_shots_while_vibration_follows_its_own_switch()
    {
        using var s = new BotSession();
        using var d = new ScreenDriver(s);
        OpenSettings(s, d);
        d.Tap($"{Window}/SoundSwitch", 0.1f);
        Assert.Equal(-80f, Volume(s, "Sfx"));

        // The counter is static and may hold requests from earlier, so only its growth is
        // compared.
        long before = Haptics.RequestCount;
        var audio = AudioManager.Manager!;
        int voices = AudioSystem.Of(s.Runtime).ActiveVoiceCount;
        audio.PlayOneShot("End");
        s.Frame();
        Assert.True(AudioSystem.Of(s.Runtime).ActiveVoiceCount > voices, "the one-shot still plays, inaudibly");
        Assert.True(Haptics.RequestCount > before, "vibration is still on");

        d.Tap($"{Window}/VibrationSwitch", 0.1f);
        // Read again after the tap, so that requests made by the first one-shot or by the toggle
        // are not charged to the second one-shot.
        before = Haptics.RequestCount;
        audio.PlayOneShot("End");
        s.Frame();
        Assert.Equal(before, Haptics.RequestCount);
        Assert.Equal(0, Prefs.GetInt("Vibration", -1));
    }
}
