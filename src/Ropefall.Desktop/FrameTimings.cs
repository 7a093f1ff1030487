/*
 * Keeps an exponential moving average of each phase's milliseconds, fed once a frame by
 * FrameClock.EndFrame.
 */
namespace Ropefall.Desktop;

/// <summary>Milliseconds of the last frames, smoothed.</summary>
internal sealed class FrameTimings
{
    public double UpdateMs, PhysicsMs, DrawMs, PresentMs, BuildMs;

    public void Add(double update, double physics, double draw, double present, double build)
    {
        // Each call closes a tenth of the gap: from 0, steady 10 ms reads 1, then 1.9.
        const double k = 0.1;
        BuildMs += (build - BuildMs) * k;
        UpdateMs += (update - UpdateMs) * k;
        PhysicsMs += (physics - PhysicsMs) * k;
        DrawMs += (draw - DrawMs) * k;
        PresentMs += (present - PresentMs) * k;
    }
}
