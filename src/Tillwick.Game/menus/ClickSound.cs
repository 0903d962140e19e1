// A click sound that buttons play through their click events; silent while the sound setting has switched it off.
using Tillwick.Engine.Audio;

namespace Tillwick.Game;

public class ClickSound : Behaviour
{
    public AudioSource? Source;

    /// <summary>Plays the click, only while this object is on (the menus switch it off with the sound).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var source = Live(Source) ? Source : Get<AudioSource>();
        source?.PlayOneShot(source.Clip);
    }
}
