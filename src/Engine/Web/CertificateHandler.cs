namespace Pivra.Engine.Web;

/// <summary>
/// Decides whether a request trusts the server of an encrypted connection. Attached to a request, it replaces the
/// system's certificate validation for that request. It is called during the handshake on a worker thread, so it
/// must not touch main-thread state.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>Takes the server certificate in DER form; true accepts it, false fails the request as a network error.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);
}
