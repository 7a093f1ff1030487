using System.Runtime.CompilerServices;
using Ropefall.Platform.Headless;

namespace Ropefall.Game.Tests;

/// <summary>A component that throws is logged and the game goes on; in a test it must fail the
/// test instead, so every simulation these tests make fails its step on a hook failure.</summary>
internal static class StrictHooks
{
#pragma warning disable CA2255 // a test assembly is the place for this
    [ModuleInitializer]
    internal static void FailOnHookFailures() => SimulationOptions.FailOnHookFailureByDefault = true;
#pragma warning restore CA2255
}
