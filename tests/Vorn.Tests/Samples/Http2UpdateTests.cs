/*
 * Updates a game from a TLS server on loopback and checks the protocol of the requests that server
 * logged. The test creates a short-lived self-signed certificate, gives it with its key to nginx,
 * and names the same file to the game's process as its trust source. The game must finish on
 * version 2 before the log is examined.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>
/// A content server that offers HTTP/2 (nginx over TLS, a certificate the test makes and the game's
/// process trusts through SSL_CERT_FILE): the hello game's update goes over HTTP/2, every request.
/// </summary>
public sealed class Http2UpdateTests
{
    [NginxFact]
    public void The_update_goes_over_http2_where_the_server_offers_it()
    {
        if (!OperatingSystem.IsLinux()) return; // SSL_CERT_FILE is how OpenSSL-based .NET finds the test's authority
        var device = HotUpdateGame.Make();
        string certs = VornProcess.TempDir();
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // A client connecting by IP address checks it against the certificate's alternative names,
        // so loopback is listed there.
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Marked as an authority, the certificate can vouch for itself when the game loads it as a
        // trusted root.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string certFile = Path.Combine(certs, "cert.pem"), keyFile = Path.Combine(certs, "key.pem");
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());

        using var nginx = new NginxServer(device.Server, certificate: certFile, certificateKey: keyFile);
        var psi = device.RunInfo(nginx.Url);
        psi.Environment["SSL_CERT_FILE"] = certFile;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full one would block it and the wait would
        // time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "vorn run did not end");
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        Assert.Contains("hot update: asset version 2 is in force", stdout.Result);

        var requests = nginx.Requests();
        // These two checks also prove the log is not empty, since Assert.All passes on an empty
        // collection.
        Assert.Contains(requests, r => r.Path.EndsWith("/version.ab"));
        Assert.Contains(requests, r => r.Path.Contains(".ab_"));
        Assert.All(requests, r => Assert.Equal("HTTP/2.0", r.Protocol));
    }
}
