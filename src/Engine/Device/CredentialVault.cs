using System.Diagnostics;

namespace Vizovudive.Engine.Device;

/// <summary>Protected storage for secrets (the remembered password). Never a clear-text file.</summary>
public interface ICredentialVault
{
    /// <summary>Whether secrets are remembered at all on this machine.</summary>
    bool IsAvailable { get; }

    /// <summary>Stores a secret under a key; false when it could not be remembered.</summary>
    bool Store(string key, string secret);

    /// <summary>The secret under a key, or null when none is remembered.</summary>
    string? Load(string key);

    void Remove(string key);
}

/// <summary>Remembers nothing: used where no secret service runs.</summary>
public sealed class ForgetfulVault : ICredentialVault
{
    public bool IsAvailable => false;
    public bool Store(string key, string secret) => false;
    public string? Load(string key) => null;
    public void Remove(string key) { }
}

/// <summary>
/// The desktop's Secret Service through the `secret-tool` command. The secret travels on standard input only,
/// never on a command line or in a log. When the tool is missing or no secret service answers, the vault turns
/// itself off and remembers nothing from then on.
/// </summary>
public sealed class SecretToolVault : ICredentialVault
{
    private readonly string _tool;
    private readonly string _application;
    private readonly TimeSpan _timeout;
    private bool _broken;

    public SecretToolVault(string application = "Vizovudive", string tool = "secret-tool", TimeSpan? timeout = null)
    {
        _application = application;
        _tool = tool;
        _timeout = timeout ?? TimeSpan.FromSeconds(5);
    }

    public bool IsAvailable => !_broken;

    public bool Store(string key, string secret)
    {
        if (_broken)
        {
            return false;
        }
        var r = Run(["store", $"--label={_application} {key}", "application", _application, "key", key], secret);
        if (r is not { ExitCode: 0 })
        {
            TurnOff("store");
            return false;
        }
        return true;
    }

    public string? Load(string key)
    {
        if (_broken)
        {
            return null;
        }
        var r = Run(["lookup", "application", _application, "key", key], null);
        if (r == null)
        {
            TurnOff("lookup");
            return null;
        }
        // secret-tool exits 1 with nothing printed when no item matches; that is not a fault.
        return r.Value.ExitCode == 0 ? r.Value.Output : null;
    }

    public void Remove(string key)
    {
        if (!_broken)
        {
            Run(["clear", "application", _application, "key", key], null);
        }
    }

    private void TurnOff(string what)
    {
        _broken = true;
        DeviceLog.Warning($"Credential vault: {what} failed; passwords will not be remembered on this machine.");
    }

    private (int ExitCode, string Output)? Run(string[] args, string? stdin)
    {
        try
        {
            var psi = new ProcessStartInfo(_tool)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            if (stdin != null)
            {
                p.StandardInput.Write(stdin);
            }
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(_timeout))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
                return null;
            }
            return (p.ExitCode, output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
