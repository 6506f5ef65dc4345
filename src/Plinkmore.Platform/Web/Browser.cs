using System.Diagnostics;

namespace Plinkmore.Platform.Web;

/// <summary>
/// Opens an address in the system's browser (or mail and message programs). Only http, https, mailto
/// and sms addresses are opened, and the address goes to the opener as one argument, never through a
/// shell, so nothing in it can run as a command.
/// </summary>
public static class Browser
{
    static readonly string[] s_schemes = { "http", "https", "mailto", "sms" };

    /// <summary>Starts the opener; replaceable so tests see what would run without starting anything.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = Launch;

    /// <summary>True when the address was handed to the system's opener.</summary>
    public static bool Open(string? address)
    {
        if (!IsAllowed(address))
        {
            Log.Warning($"Not opening \"{address}\": only http, https, mailto and sms addresses are opened.");
            return false;
        }
        var psi = StartInfo(address!);
        try
        {
            return Launcher(psi);
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open \"{address}\": {ex.Message}");
            return false;
        }
    }

    public static bool IsAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        return s_schemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>How the opener is started on this system.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        return psi;
    }

    static bool Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        if (psi.RedirectStandardOutput)
        {
            // The opener's chatter is read and dropped, so it can never block on a full pipe.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        p.EnableRaisingEvents = true;
        p.Exited += static (s, _) => (s as Process)?.Dispose();
        return true;
    }
}
