using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>Plays the clip that an animation event carries, on the source beside the animator.</summary>
public sealed class AnimatorSoundEventHandler : Component
{
    public AudioSource? source;

    public void PlaySound(AnimationEvent animationEvent)
    {
        if (source.IsAlive() && animationEvent.ObjectParameter is AudioClip clip) source.PlayOneShot(clip);
    }
}
