using System.Diagnostics;

namespace Parley.Platform;

/// <summary>Opens web addresses in the desktop browser; anything but http and https is refused.</summary>
public sealed class Links(Action<string>? launcher = null)
{
    private readonly Action<string> _launcher = launcher ?? XdgOpen;

    public List<string> opened { get; } = [];

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"link refused, not a web address: {url}");
            return false;
        }
        opened.Add(uri.AbsoluteUri);
        try
        {
            _launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void XdgOpen(string url)
    {
        // The address is one argument to the opener, never a shell line.
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var _ = Process.Start(info);
    }
}
