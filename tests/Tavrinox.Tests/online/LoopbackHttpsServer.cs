using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrinox.Tests.Online;

/// <summary>One part of a multipart body as the server parsed it.</summary>
public sealed record ReceivedFile(string Name, string FileName, string ContentType, byte[] Bytes);

/// <summary>A request as the server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, byte[] Body,
    IReadOnlyDictionary<string, string> Fields, IReadOnlyList<ReceivedFile> Files);

/// <summary>Kestrel on 127.0.0.1 over HTTPS with a certificate made for the test; it records every request and
/// answers as <see cref="Respond"/> says.</summary>
public sealed class LoopbackHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackHttpsServer(WebApplication app, X509Certificate2 certificate)
    {
        _app = app;
        Certificate = certificate;
    }

    public X509Certificate2 Certificate { get; }

    public string Host { get; private set; } = "";

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Answers a recorded request; the default says "OK1".</summary>
    public Func<HttpContext, Task> Respond { get; set; } = static context => context.Response.WriteAsync("OK1");

    /// <summary>A self-signed server certificate for <paramref name="subject"/>, valid for 127.0.0.1 when asked.</summary>
    public static X509Certificate2 CreateCertificate(string subject = "127.0.0.1", bool forLoopback = true)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (forLoopback)
            names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName(subject);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        // Kestrel wants a certificate whose private key it can load; a PFX round trip gives one.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    public static async Task<LoopbackHttpsServer> StartAsync(X509Certificate2? certificate = null)
    {
        certificate ??= CreateCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        var server = new LoopbackHttpsServer(app, certificate);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Single();
        server.Host = "127.0.0.1:" + new Uri(address).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        using var copy = new MemoryStream();
        await request.Body.CopyToAsync(copy);
        request.Body.Position = 0;
        var fields = new Dictionary<string, string>();
        var files = new List<ReceivedFile>();
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            foreach (var field in form)
                fields[field.Key] = field.Value.ToString();
            foreach (var file in form.Files)
            {
                using var bytes = new MemoryStream();
                await file.CopyToAsync(bytes);
                files.Add(new ReceivedFile(file.Name, file.FileName, file.ContentType, bytes.ToArray()));
            }
        }
        Requests.Enqueue(new ReceivedRequest(request.Method, request.Path, request.ContentType ?? "", copy.ToArray(), fields, files));
        await Respond(context);
    }
}
