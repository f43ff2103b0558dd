using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tavrinox.Online;

/// <summary>
/// Which server certificates the app accepts: the system's trusted roots, and optionally extra roots (a private
/// analysis server's own authority, or a test server's). The host name must always match; validation is never off.
/// </summary>
public sealed class ServerTrust
{
    private readonly X509Certificate2Collection _extraRoots;

    private ServerTrust(X509Certificate2Collection extraRoots) => _extraRoots = extraRoots;

    /// <summary>The system's roots only.</summary>
    public static ServerTrust System { get; } = new([]);

    /// <summary>The system's roots plus <paramref name="roots"/>.</summary>
    public static ServerTrust WithExtraRoots(params X509Certificate2[] roots) => new([.. roots]);

    /// <summary>An HTTP handler that validates server certificates by this trust.</summary>
    public SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (_extraRoots.Count > 0)
            handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        return handler;
    }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? systemChain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        // Only an unknown issuer may be rescued by the extra roots; a wrong host name or a missing certificate never.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(_extraRoots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (systemChain is not null)
        {
            foreach (var element in systemChain.ChainElements)
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }
}
