namespace Ropefall.Platform.Links;

/// <summary>Records the addresses instead of opening them (tests and headless runs).</summary>
public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}
