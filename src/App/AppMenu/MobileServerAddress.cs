using Vizovudive.Engine.Settings;

namespace Vizovudive.AppMenu;

/// <summary>
/// The mobile-server base address of a test server, built from the label a developer types in the sign-in
/// screen's hidden entry. The label becomes part of a host name, so only a DNS label is accepted.
/// </summary>
public static class MobileServerAddress
{
    /// <summary>Stored setting with the last accepted test-server label.</summary>
    public const string LabelSetting = "MobileServer";

    /// <summary>Stored setting with the test servers' domain; <see cref="DefaultTestServerDomain"/> when unset.</summary>
    public const string DomainSetting = "TestServerDomain";

    public const string DefaultTestServerDomain = "test.zevra.invalid";

    public const string PathSuffix = "/mobileserver/mobile/";

    public const string RefusedLabelMessage =
        "A test server name may use only letters, digits and hyphens, 1 to 63 characters. Nothing was changed.";

    public const int MaxLabelLength = 63;

    public static bool IsValidLabel(string? label) =>
        label is { Length: >= 1 and <= MaxLabelLength } && label.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-');

    public static string TestServerDomain(PrefStore? settings) =>
        settings?.GetString(DomainSetting) is { Length: > 0 } domain ? domain.Trim('.') : DefaultTestServerDomain;

    /// <summary>"https://" + label + "." + the test domain + "/mobileserver/mobile/"; null for a label that is no DNS label.</summary>
    public static string? ForTestServer(string? label, PrefStore? settings) =>
        IsValidLabel(label) ? "https://" + label + "." + TestServerDomain(settings) + PathSuffix : null;
}
