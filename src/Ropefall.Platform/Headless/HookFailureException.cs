namespace Ropefall.Platform.Headless;

/// <summary>Components threw during a simulated step or load (see <see cref="SimulationOptions.FailOnHookFailure"/>).</summary>
public sealed class HookFailureException(IReadOnlyList<string> failures)
    : Exception($"{failures.Count} hook failure(s) in the simulation: " + string.Join("\n", failures))
{
    public IReadOnlyList<string> Failures { get; } = failures;
}
