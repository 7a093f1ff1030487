namespace Ropefall.Platform.Links;

/// <summary>Opens a web address in the user's browser, through the system.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}
