using System.Diagnostics;
using Ropefall.Platform.Links;

namespace Ropefall.Desktop;

/// <summary>Opens addresses with the system's own opener (xdg-open, open, or the shell on
/// Windows), started from an argument list and never through a command shell.</summary>
internal sealed class SystemLinkOpener(Action<string> log) : ILinkOpener
{
    public void Open(Uri address)
    {
        if (address.Scheme is not ("https" or "http"))
        {
            log($"not opening {address}: only web addresses are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address.AbsoluteUri);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}
