using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Parley.CourseServer.Security;

/// <summary>Self-signed ECDSA P-256 server certificates for loopback, pinned by the client through their SHA-256.</summary>
public static class SelfSignedCertificate
{
    public static X509Certificate2 Create(TimeSpan lifetime, string subject = "CN=Parley course server")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now + lifetime);
        // Kestrel needs a certificate whose key it can use; a PKCS#12 round trip gives one.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Loads the certificate at <paramref name="path"/>, or makes one there (readable by the owner only) when it is missing.</summary>
    public static X509Certificate2 LoadOrCreate(string path, string? password)
    {
        if (File.Exists(path))
            return X509CertificateLoader.LoadPkcs12FromFile(path, string.IsNullOrEmpty(password) ? null : password);
        var cert = Create(TimeSpan.FromDays(5 * 365));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var bytes = cert.Export(X509ContentType.Pfx, string.IsNullOrEmpty(password) ? null : password);
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, fileOptions))
        {
            file.Write(bytes);
        }
        return cert;
    }

    public static string Sha256Hex(X509Certificate2 cert) => cert.GetCertHashString(HashAlgorithmName.SHA256);
}
