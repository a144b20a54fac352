using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the audio manager replaces this file.
public class AudioManager : Component
{
    public static AudioManager? Manager;
    public void PlayOneShot(string Name) { }
    public void PlaySequence(string[] Name) { }
}
