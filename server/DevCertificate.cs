using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace RailOps.Server;

/// <summary>
/// The server's own certificate for running on this machine: made on the first start (a
/// self-signed ECDSA certificate for "localhost", 127.0.0.1 and ::1, not a certificate authority),
/// kept in the data folder ("dev-certificate.pfx", readable by the user only) with its public part
/// "dev-certificate.pem", which a game on this machine trusts explicitly.
/// </summary>
public static class DevCertificate
{
    public const string PfxName = "dev-certificate.pfx", PemName = "dev-certificate.pem";

    public static X509Certificate2 LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var pfx = Path.Combine(folder, PfxName);
        var pem = Path.Combine(folder, PemName);
        if (File.Exists(pfx))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(pfx, null);
                if (existing.NotAfter > DateTime.Now.AddDays(7))
                {
                    if (!File.Exists(pem)) File.WriteAllText(pem, existing.ExportCertificatePem());
                    return existing;
                }
            }
            catch (CryptographicException) { /* unreadable: made anew */ }
        }
        var cert = Create();
        WritePrivate(pfx, cert.Export(X509ContentType.Pkcs12));
        File.WriteAllText(pem, cert.ExportCertificatePem());
        return X509CertificateLoader.LoadPkcs12FromFile(pfx, null);
    }

    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // a name of its own, so a client that trusts several such certificates finds the right one
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var req = new CertificateRequest("CN=RailOps account server on this machine " + id, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return req.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(2));
    }

    /// <summary>Writes a file that only the user may read.</summary>
    public static void WritePrivate(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(bytes);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
