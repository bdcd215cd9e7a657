using System.Globalization;
using LocalVenue.Router;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Support;

/// <summary>A local router started for one test, plain or TLS, with the server entry that reaches it.</summary>
public sealed class RouterScope : IDisposable
{
    public RouterScope(bool secure, RouterOptions? options = null, bool wrongHostCertificate = false)
    {
        options ??= new RouterOptions();
        if (secure)
            options.Certificate = wrongHostCertificate ? TestCertificates.WrongHost : TestCertificates.Localhost;
        Secure = secure;
        Router = new LocalRouter(options);
        Router.Start(0);
    }

    public LocalRouter Router { get; }
    public bool Secure { get; }

    /// <summary>TLS entries name "localhost" so the certificate's host name is checked.</summary>
    public ServerData Entry =>
        new((Secure ? "localhost:" : "127.0.0.1:") + Router.Port.ToString(CultureInfo.InvariantCulture), Secure);

    /// <summary>Lets a connection trust the test certificate while still checking names.</summary>
    public static void Trust(ServerConnection connection) =>
        connection.TrustedRoots = TestCertificates.TrustOnly(TestCertificates.Localhost, TestCertificates.WrongHost);

    public void Dispose() => Router.Dispose();
}
