namespace Ropefall.Bench;

/// <summary>Every benchmark by name; `dotnet run -c Release --project bench/Ropefall.Bench -- NAME`.</summary>
public static class Benchmarks
{
    public static readonly (string Name, Action Run)[] All =
    [
        ("frame", FrameLoopBench.Run),
        ("physics", PhysicsStepBench.Run),
        ("fluid", FluidBench.Run),
        ("swipe", SwipeBench.Run),
        ("levels", LevelPlayBench.Run),
        ("reload", ReloadBench.Run),
        ("startup", StartupBench.Run),
        ("shot", ShotBench.Run),
    ];
}
