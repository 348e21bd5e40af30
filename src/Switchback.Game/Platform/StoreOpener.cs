using System.Diagnostics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Opens the store page and the social pages. Only the configured links, and only absolute http or
/// https addresses, are ever opened; the address is passed to the desktop's opener as one argument,
/// never through a shell. With no launcher set (tests, headless runs) the link is only logged.
/// </summary>
public sealed class StoreOpener : Singleton<StoreOpener>
{
    public string storeUrl = "";
    public string twitterUrl = "";
    public string facebookUrl = "";

    /// <summary>What opens a checked link; the window sets <see cref="OpenWithDesktop"/>.</summary>
    public static Action<Uri>? Launcher { get; set; }

    public void RateApp() => Open(storeUrl, "store page");

    /// <summary>Whether a store page is configured to rate the game on; without one the rate button is hidden.</summary>
    public bool HasStoreLink => TryGetWebLink(storeUrl, out _);

    public void OpenTwitterPage() => Open(twitterUrl, "Twitter page");

    public void OpenFacebookPage() => Open(facebookUrl, "Facebook page");

    /// <summary>True when <paramref name="text"/> is an absolute http or https address.</summary>
    public static bool TryGetWebLink(string text, out Uri link)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            link = uri;
            return true;
        }

        link = null!;
        return false;
    }

    /// <summary>Hands a web link to the desktop's own opener.</summary>
    public static void OpenWithDesktop(Uri link)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(link.AbsoluteUri);
        }

        using var process = Process.Start(start);
    }

    void Open(string configured, string what)
    {
        if (!TryGetWebLink(configured, out var link))
        {
            Log.Warning($"no {what} link is configured (\"{configured}\")", this);
            return;
        }

        if (Launcher is not { } launch)
        {
            Log.Message($"open {what}: {link.AbsoluteUri}", this);
            return;
        }

        try
        {
            launch(link);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open the {what} ({link.AbsoluteUri}): {e.Message}", this);
        }
    }
}
