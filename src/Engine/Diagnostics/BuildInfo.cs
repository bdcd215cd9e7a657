using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vizovudive.Engine.Diagnostics;

/// <summary>What the running build is: development flag, platform name and application version.</summary>
public static class BuildInfo
{
    private static bool? _development;
    private static string? _version;

    /// <summary>
    /// True for a debug build of the entry assembly, or when VIZOVUDIVE_DEVELOPMENT=1; settable for tests and tools.
    /// </summary>
    public static bool IsDevelopment
    {
        get => _development ??= DetectDevelopment();
        set => _development = value;
    }

    /// <summary>"Linux", "Windows" or "OSX" (else "Unknown").</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : "Unknown";

    public static string Architecture => RuntimeInformation.OSArchitecture.ToString();

    /// <summary>The entry assembly's version as "major.minor.build" (for example "1.0.0"); settable for tests.</summary>
    public static string ApplicationVersion
    {
        get => _version ??= DetectVersion();
        set => _version = value;
    }

    private static bool DetectDevelopment()
    {
        if (Environment.GetEnvironmentVariable("VIZOVUDIVE_DEVELOPMENT") == "1")
            return true;
        var debuggable = Assembly.GetEntryAssembly()?.GetCustomAttribute<DebuggableAttribute>();
        return debuggable?.IsJITOptimizerDisabled ?? false;
    }

    private static string DetectVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }
}
