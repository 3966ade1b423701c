using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Meowtain.ContentServer;

/// <summary>A Kestrel app on a free 127.0.0.1 port over https, with a certificate made for it at start.</summary>
internal static class LoopbackHttps
{
    /// <summary>The app (not yet started) and the public part of its certificate, for clients to trust.</summary>
    public static (WebApplication App, X509Certificate2 Certificate) Build(string subject, WebApplicationOptions options)
    {
        var withKey = MakeCertificate(subject);
        var builder = WebApplication.CreateEmptyBuilder(options);
        builder.Logging.ClearProviders();
        // The process that holds the server owns its signals: the host's console lifetime would
        // take Ctrl+C and SIGTERM to stop the server and leave the program running without it.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        // A stop never waits long for requests still open (a slow answer is cancelled anyway).
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(250));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(withKey));
        });
        return (builder.Build(), X509CertificateLoader.LoadCertificate(withKey.RawData));
    }

    /// <summary>Starts the app with its one handler and answers the port it listens on.</summary>
    public static async Task<int> StartAsync(WebApplication app, RequestDelegate handler)
    {
        app.Run(handler);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address).Port;
    }

    /// <summary>The most requests a server remembers: a long session keeps its most recent ones.</summary>
    public const int RequestsKept = 4096;

    /// <summary>Drops the oldest entries of a record of requests beyond <see cref="RequestsKept"/>.</summary>
    public static void KeepRecent<T>(System.Collections.Concurrent.ConcurrentQueue<T> requests)
    {
        while (requests.Count > RequestsKept && requests.TryDequeue(out _))
        {
        }
    }

    /// <summary>A host lifetime that starts and stops with the calls made to it, and listens to no signal.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static X509Certificate2 MakeCertificate(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(7));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
