namespace Ropefall.Game.level;

/// <summary>How thoroughly <see cref="LevelChecker"/> plays a level.</summary>
public sealed record LevelCheckOptions
{
    /// <summary>Random cut plans per level (the difficulty figure is the share of them that wins).</summary>
    public int Plans { get; init; } = 200;
    /// <summary>Seconds a cut of the solution moves per step when its window is measured.</summary>
    public double SlackStep { get; init; } = 0.05;
    /// <summary>The window search stops once a cut's window reaches this many seconds.</summary>
    public double SlackCap { get; init; } = 1.0;
    /// <summary>Simulated seconds a play may last (the idle play always lasts 60 s).</summary>
    public double MaxSeconds { get; init; } = 40;
    public ulong Seed { get; init; } = 1;
}
