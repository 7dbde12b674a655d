using System.Diagnostics;

namespace Rollbound.Platform;

/// <summary>Opens web pages in the player's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused and logged. True when handed on.</summary>
    bool Open(string url);
}

/// <summary>The one rule every browser of the game follows about what it will open.</summary>
public static class BrowserUrl
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        // A space or control character would be split or interpreted by some openers.
        foreach (var ch in url) if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }
}

/// <summary>
/// Hands the address to the desktop's opener as a single argument of its own: no shell ever reads the
/// address, so characters like &amp; or ; in a link stay part of the link.
/// </summary>
public sealed class SystemBrowser(GameLog log, string platformName) : IBrowser
{
    public bool Open(string url)
    {
        if (!BrowserUrl.IsAllowed(url))
        {
            log.Info($"Refused to open \"{url}\": only absolute http and https addresses are opened");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(url, platformName));
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The opener of each desktop, never a shell; the address is always exactly one argument.</summary>
    internal static ProcessStartInfo StartInfo(string url, string platformName)
    {
        // On Windows "start" is a cmd built-in, so going through it would mean a shell; explorer opens a URL itself.
        var opener = platformName switch { "Windows" => "explorer.exe", "macOS" => "open", _ => "xdg-open" };
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }
}
