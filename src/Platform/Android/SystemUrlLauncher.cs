using System.Diagnostics;

namespace Platform.Android;

/// <summary>
/// Opens an address with the desktop's opener ("xdg-open" on Linux, "open" on macOS, the shell on
/// Windows). The address travels as a single argument, never through a command line string.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only http and https addresses are opened: " + address, nameof(address));

        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        using var process = Process.Start(start);
    }
}
