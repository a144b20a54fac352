using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Game;

// Contract placeholder: the audio manager replaces this file.
public class AudioManager : Component
{
    public static AudioManager? Manager;
    public AudioSource? RollingBallSource;
    public void PlayOneShot(string Name) { }
    public void PlaySequence(string[] Name) { }
    public void PlaySequence(string[] Name, float[] Delay) { }
}
