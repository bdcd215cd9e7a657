using System.Diagnostics;

namespace Vizovudive.Engine.Device;

/// <summary>Opens web addresses in the system browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens an http or https address; anything else is refused with a warning and false.</summary>
    bool Open(string address);
}

/// <summary>
/// Starts `xdg-open` (or another program given for tests) directly, with the address as its single argument:
/// no shell ever sees the address, and only http and https addresses are passed on.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly string _program;

    public DesktopLinkOpener(string program = "xdg-open")
    {
        _program = program;
    }

    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string address)
    {
        if (!IsWebAddress(address))
        {
            DeviceLog.Warning($"Refused to open a non-web address: {Describe(address)}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_program) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DeviceLog.Warning($"Could not start the browser: {e.Message}");
            return false;
        }
    }

    private static string Describe(string? address) =>
        address == null ? "(none)" : Uri.TryCreate(address, UriKind.Absolute, out var u) ? $"scheme {u.Scheme}" : "(not an address)";
}
