using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Game;

/// <summary>Finds the mixer snapshots that scene data names as text.</summary>
internal static class MixerSnapshots
{
    /// <summary>
    /// "Sfx/Paused" names one snapshot; a bare "Paused" names the snapshot of that name in each of
    /// <paramref name="mixers"/> that has one (so pausing can shape effects and music together).
    /// Problems are logged, never thrown: a broken mix must not stop the game.
    /// </summary>
    public static AudioMixerSnapshot[] Resolve(Runtime runtime, string? name, IReadOnlyList<string>? mixers, string owner)
    {
        if (string.IsNullOrWhiteSpace(name)) return [];
        var audio = AudioSystem.Of(runtime);
        try
        {
            if (name.Contains('/')) return [audio.FindSnapshot(name)];
            var found = new List<AudioMixerSnapshot>();
            foreach (var m in mixers ?? [])
            {
                if (string.IsNullOrWhiteSpace(m)) continue;
                var s = audio.GetMixer(m).FindSnapshot(name);
                if (s != null) found.Add(s);
            }
            if (found.Count == 0) Log.Error($"{owner}: no mixer of [{string.Join(", ", mixers ?? [])}] has a snapshot \"{name}\".");
            return found.ToArray();
        }
        catch (Exception e) when (e is ArgumentException or ClipRecipeException)
        {
            Log.Error($"{owner}: snapshot \"{name}\" not found: {e.Message}");
            return [];
        }
    }

    public static void TransitionTo(AudioMixerSnapshot[] snapshots, float seconds)
    {
        foreach (var s in snapshots) s.TransitionTo(seconds);
    }
}
