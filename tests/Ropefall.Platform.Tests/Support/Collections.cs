namespace Ropefall.Platform.Tests.Support;

/// <summary>Tests that share the recorder's static call list run one after another.</summary>
[CollectionDefinition("Recorder", DisableParallelization = true)]
public sealed class RecorderCollection;
