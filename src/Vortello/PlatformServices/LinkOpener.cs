using System.ComponentModel;
using System.Diagnostics;
using Vortello.Core;
using Vortello.Engine.Logging;

namespace Vortello.PlatformServices;

/// <summary>Opens a web page on the player's behalf (rate us, more apps, store pages, privacy page).</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; false when it was refused or could not be opened.</summary>
    bool Open(string link);
}

/// <summary>Which links may be opened, and in what form.</summary>
public static class LinkPolicy
{
    private const string StoreScheme = "market://";

    /// <summary>
    /// The http or https address to open for <paramref name="link"/>, or null when it is refused.
    /// Store-scheme links ("market://details?id=X") become the store's web page under <paramref name="storeWebBase"/>.
    /// </summary>
    public static string? ToWebAddress(string? link, string storeWebBase)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        string text = link.Trim();
        foreach (char c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (text.StartsWith(StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            string rest = text[StoreScheme.Length..];
            if (rest.Length == 0) return null;
            text = storeWebBase + rest;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}

/// <summary>
/// Starts the system's opener (xdg-open, open, explorer) with the address as its only argument.
/// No shell is involved, so nothing in a link can become a command.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly Func<ProcessStartInfo, bool> start;

    public SystemLinkOpener() : this(StartProcess) { }

    /// <summary>Test seam: <paramref name="start"/> receives what would be started.</summary>
    public SystemLinkOpener(Func<ProcessStartInfo, bool> start) => this.start = start;

    public bool Open(string link)
    {
        string? address = LinkPolicy.ToWebAddress(link, GameSettings.Current.StoreWebBase);
        if (address == null)
        {
            Platform.TryLog(LogLevel.Warning, $"Refused to open \"{link}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            return start(StartInfoFor(address));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Platform.TryLog(LogLevel.Error, $"Could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>The system opener of this operating system, with the address as one argument.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(address);
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        // The opener hands the page to the browser and exits; nothing waits for it.
        using var p = Process.Start(psi);
        return p != null;
    }
}
