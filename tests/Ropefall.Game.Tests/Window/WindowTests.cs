namespace Ropefall.Game.Tests.Window;

/// <summary>The tests that open a real window run alone, once the parallel tests are done.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Name = "Window";
}
