using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Animation;

/// <summary>Plays one clip (the default clip of a machine file) on its object's parts, without states.</summary>
public sealed class ClipPlayer : Behaviour
{
    private AnimationMachine? _machine;

    /// <summary>The machine file whose entry state's clip is the default clip.</summary>
    public AnimationMachineAsset? Clips { get; set; }

    public bool PlayAutomatically { get; set; }

    public bool IsPlaying => _machine is not null && _machine.Enabled;

    protected internal override void OnFirstFrame()
    {
        if (PlayAutomatically) Play();
    }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (Clips is null) return;
        if (_machine is null)
        {
            _machine = Object.AddComponent<AnimationMachine>();
            _machine.Controller = Clips;
        }
        _machine.Enabled = true;
        _machine.Rebind();
    }
}
