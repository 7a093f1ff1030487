using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.services;

/// <summary>Plays a short swish on every rope cut and chain break, so a cut is heard as well as seen.</summary>
public sealed class CutFeedback : Behaviour
{
    public SoundClip? cutSound;
    public SoundSource? source;

    // NOTE: subscribed by method group, not through a stored delegate: a template copy would
    // carry a delegate bound to the template.
    protected override void OnEnabled() => CutEvents.Cut += Play;

    protected override void OnDisabled() => CutEvents.Cut -= Play;

    private void Play(Vector3 where)
    {
        if (cutSound is not null && IsActiveAndEnabled) source?.PlayOneShot(cutSound, 0.6f);
    }
}
