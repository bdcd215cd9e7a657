using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Messaging.Tests.Support;

/// <summary>Self-signed server certificates made in the test, never read from disk.</summary>
public static class TestCertificates
{
    private static readonly Lazy<X509Certificate2> LocalhostCert = new(() => Create("localhost"));
    private static readonly Lazy<X509Certificate2> WrongHostCert = new(() => Create("wrong-host.invalid"));

    /// <summary>A certificate for "localhost" (and 127.0.0.1), with its private key.</summary>
    public static X509Certificate2 Localhost => LocalhostCert.Value;

    /// <summary>A certificate for a host name that no test connects to.</summary>
    public static X509Certificate2 WrongHost => WrongHostCert.Value;

    /// <summary>The public part only, as a client's trust anchor.</summary>
    public static X509Certificate2Collection TrustOnly(params X509Certificate2[] certificates)
    {
        var collection = new X509Certificate2Collection();
        foreach (var c in certificates)
            collection.Add(X509CertificateLoader.LoadCertificate(c.RawData));
        return collection;
    }

    public static X509Certificate2 Create(string host)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        if (host == "localhost")
            names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Through PKCS#12 so the key is usable by the TLS server on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
