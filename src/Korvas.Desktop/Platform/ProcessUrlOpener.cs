using System.Diagnostics;
using System.ComponentModel;
using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Platform;

/// <summary>
/// Opens web and mail addresses in the user's programs. The address travels as one process
/// argument, never through a shell, and only web and mail addresses are opened: anything else
/// (a file, a script scheme) could run local code.
/// </summary>
public sealed class ProcessUrlOpener(ILogSink log) : IUrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public void Open(string url)
    {
        if (!IsOpenable(url))
        {
            log.Write(LogLevel.Warning, $"refused to open address {url}: only http, https and mailto addresses are opened");
            return;
        }
        var start = StartInfo(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write(LogLevel.Warning, $"cannot open address {url} with {start.FileName}: {e.Message}");
        }
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    /// <summary>The process to start for an address; the address is a single argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            // The shell resolves the user's browser; the checked URI is the only thing handed over.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
