using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Pivra.TestServer;

/// <summary>Self-signed server certificates for 127.0.0.1, made on the spot so no key is ever stored.</summary>
public static class TestCertificate
{
    /// <summary>A certificate for 127.0.0.1 and localhost with a fresh RSA key of the given size.</summary>
    public static X509Certificate2 Create(int keyBits = 2048)
    {
        using var rsa = RSA.Create(keyBits);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Kestrel on Linux needs the key in a form it can hand to OpenSSL; a PKCS#12 round trip gives that.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The certificate's RSA public key in DER form as upper-case hexadecimal, the form a pinned key is written in.</summary>
    public static string PublicKeyHex(X509Certificate2 certificate) => certificate.GetPublicKeyString();
}
