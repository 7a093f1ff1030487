using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>Spins its object about its own axes, easing into the spin after an optional delay.
/// The added rotation is per frame.</summary>
public sealed class RotateObject : Behaviour
{
    public Vector3 RotateOffset;
    private Vector3 _rotateMulti;
    public float m_delay;
    public bool MakeRun;

    public Vector3 CurrentStep => _rotateMulti;

    protected override void OnCreated()
    {
        CallLater("CanRun", m_delay);
        if (m_delay <= 0) MakeRun = true;
    }

    [Operation]
    public void CanRun() => MakeRun = true;

    protected override void OnFrame()
    {
        if (!MakeRun) return;
        float t = Math.Clamp(Time.DeltaTime, 0f, 1f);
        _rotateMulti += (RotateOffset - _rotateMulti) * t;
        Transform.WorldRotation = Transform.WorldRotation * Platform.Scenes.Euler.FromDegrees(_rotateMulti);
    }
}
