/*
 * Builds a scene from JSON text and checks that its audio components start on the first tick,
 * route to the mixer their Output path names, and fall silent through that mixer's volume
 * parameter. The audible part then renders by hand, with the clock set to Device.
 */
using Rollaway.Engine.Audio;
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Audio;

public class AudioSceneTests
{
    [Fact]
    public void Sources_and_listener_authored_in_a_scene_file_play_through_their_mixer()
    {
        using var rt = new Runtime();
        var db = new ContentDatabase(Path.Combine(Path.GetTempPath(), "rollaway-audio-scene"));
        var scene = db.PrepareSceneText("T", "content/scenes/T.scene.json", """
            { "objects": [
              { "name": "Camera", "components": [ { "type": "AudioListener" } ] },
              { "name": "Music", "components": [ { "type": "AudioSource", "ClipName": "Music_Loop", "Output": "Music/Music", "Loop": true, "Volume": 0.8 } ] },
              { "name": "Aquarium", "position": [0, 0, 20], "components": [ { "type": "AudioSource", "ClipName": "Aquarium", "Output": "Sfx/Zones",
                  "Loop": true, "SpatialBlend": 1, "MinDistance": 2, "MaxDistance": 15, "RolloffMode": "Linear" } ] }
            ] }
            """);
        // Build creates the objects and the tick gives the sources their start; nothing in the
        // test calls Play.
        scene.Build(rt);
        rt.Tick(0.02f);
        var music = rt.Find("/Music")!.GetComponent<AudioSource>()!;
        var zone = rt.Find("/Aquarium")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal("Music", music.OutputAudioMixerGroup!.Mixer.Name);
        Assert.True(zone.IsPlaying);
        Assert.Equal(0f, zone.Attenuation(20f)); // beyond its range: inaudible, still running

        // The settings switch silences music through the mixer's exposed "Volume".
        var audio = AudioSystem.Of(rt);
        audio.Clock = AudioClock.Device;
        Assert.True(audio.GetMixer("Music").SetFloat("Volume", -80f));
        audio.Update(0);
        // The buffer is reused, so the assertion sees just the second render; the first gives the
        // volume change a block to settle. The aquarium, 20 away with a range of 15, adds nothing
        // to the sum.
        var buf = new float[2048];
        audio.Render(buf);
        audio.Render(buf);
        Assert.All(buf, s => Assert.Equal(0f, s));
        Assert.True(music.IsPlaying);
    }
}
