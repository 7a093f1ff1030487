namespace Ropefall.Platform.Frames;

/// <summary>The phases of one frame, in the order <see cref="GameLoop.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Components created since the last frame get their first-frame call, in creation order.</summary>
    Commit,
    /// <summary>0..n physics steps of 0.02 scaled seconds; contact events are dispatched after each step.</summary>
    FixedSteps,
    /// <summary>Devices (or the script) are sampled; pointer events on colliders are raised.</summary>
    Input,
    /// <summary>Every active, enabled component with a per-frame hook, in tree pre-order.</summary>
    Frame,
    /// <summary>Due delayed calls, resumed routines, tweens, path movers, animators.</summary>
    Timers,
    /// <summary>After all per-frame work (ropes write their line strips here).</summary>
    AfterFrame,
    /// <summary>The desktop draws; headless runs skip it.</summary>
    Draw,
    /// <summary>End-of-frame waits resume, destroyed objects go, a requested scene load happens.</summary>
    EndOfFrame,
}
