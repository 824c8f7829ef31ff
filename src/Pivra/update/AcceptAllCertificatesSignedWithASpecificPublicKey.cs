using System.Security.Cryptography.X509Certificates;
using Pivra.Core;
using Pivra.Engine.Web;

namespace Pivra.Update;

/// <summary>
/// The certificate check of every update request: a server is trusted only when its certificate carries the pinned
/// public key. It takes effect on HTTPS connections, which is why the update server must be reached over HTTPS.
/// Called on a worker thread during the handshake.
/// </summary>
public sealed class AcceptAllCertificatesSignedWithASpecificPublicKey : CertificateHandler
{
    private static volatile string? pubKey;

    /// <summary>
    /// The pinned key: the server's RSA public key in DER form, written as upper-case hexadecimal digits (280 for a
    /// 1024-bit key; any length is compared). Read from the setting "update.pub_key" on first use; empty refuses all.
    /// </summary>
    public static string PUB_KEY
    {
        get => pubKey ??= UpdateSettings.PubKey(AppSettings.Current);
        set => pubKey = value ?? "";
    }

    /// <summary>True only when the certificate's public key, written the same way, equals <see cref="PUB_KEY"/>.</summary>
    public override bool ValidateCertificate(byte[] certificateData)
    {
        string pinned = PUB_KEY;
        if (pinned.Length == 0) return Refuse("update.pub_key is empty, so no server is trusted");
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(certificate.GetPublicKeyString(), pinned, StringComparison.OrdinalIgnoreCase) || Refuse("the server's key does not match update.pub_key");
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return Refuse("the server's certificate cannot be read");
        }
    }

    // The reason names the setting to look at: the TLS layer's own text would say only that a callback refused.
    private bool Refuse(string why)
    {
        Refusal = why;
        return false;
    }
}
