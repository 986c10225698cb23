using System.Diagnostics;

namespace Quarnel;

/// <summary>
/// Opens web addresses with the desktop's opener. Only absolute http and https addresses go out,
/// passed as a single argument (never through a shell), so an address cannot run anything.
/// </summary>
public static class PlatformLinks
{
    /// <summary>Replaces the opener (tests record instead of opening a browser).</summary>
    public static Action<string>? ms_opener;

    public static bool IsSafe(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string? url)
    {
        if (!IsSafe(url)) return false;
        if (ms_opener != null)
        {
            ms_opener(url!);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url!);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false; // no opener on this desktop
        }
    }
}
