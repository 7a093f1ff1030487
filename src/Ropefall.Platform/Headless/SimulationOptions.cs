using Ropefall.Platform.Frames;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Headless;

/// <summary>How a headless simulation is set up.</summary>
public sealed class SimulationOptions
{
    /// <summary>The content folder for scenes from files; null for scenes built in code only.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The content of an earlier simulation, to share what its cache holds (as one game
    /// process keeps it from load to load); it takes the place of <see cref="ContentRoot"/> and <see cref="Registry"/>.</summary>
    public ContentSceneSource? SharedContent { get; init; }
    public ComponentRegistry? Registry { get; init; }
    public ulong Seed { get; init; } = 1;
    public IPreferences? Preferences { get; init; }
    public ScriptedInput? Script { get; init; }
    /// <summary>Seconds per simulated frame.</summary>
    public float FrameDelta { get; init; } = 1f / 60f;
    /// <summary>Extra setup of the loop's services before anything loads.</summary>
    public Action<ServiceHub>? Services { get; init; }
    /// <summary>A hook that throws fails the step or load it happened in with a
    /// <see cref="HookFailureException"/> (the frame itself completes first). Off, failures are
    /// only logged and counted, as in the game.</summary>
    public bool FailOnHookFailure { get; init; } = FailOnHookFailureByDefault;

    /// <summary>What <see cref="FailOnHookFailure"/> starts as. Test assemblies turn it on once, at
    /// load, so that a component that throws fails the test instead of only logging.</summary>
    public static bool FailOnHookFailureByDefault { get; set; }
}
