using System.Security.Cryptography.X509Certificates;
using Pivra.Engine.Web;

namespace Pivra.Engine.Tests.Web;

/// <summary>Accepts only a server whose public key is the given one; keeps the last certificate it was shown.</summary>
internal sealed class KeyPin(string publicKeyHex, string? refusal = null) : CertificateHandler
{
    public byte[]? Seen { get; private set; }

    public override bool ValidateCertificate(byte[] certificateData)
    {
        Seen = certificateData;
        using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
        if (certificate.GetPublicKeyString() == publicKeyHex) return true;
        Refusal = refusal;
        return false;
    }
}
