namespace Pivra.Engine.Web;

/// <summary>
/// Decides whether a request trusts the server of an encrypted connection. Attached to a request, it replaces the
/// system's certificate validation for that request. It is called during the handshake on a worker thread, so it
/// must not touch main-thread state.
/// </summary>
public abstract class CertificateHandler
{
    private volatile string? refusal;

    /// <summary>Takes the server certificate in DER form; true accepts it, false fails the request as a network error.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    /// <summary>
    /// Why the check refused the server, in words a user can act on, or null when it gave none. The request's error
    /// text carries it in place of the TLS layer's own, which names only a refused callback.
    /// </summary>
    public string? Refusal
    {
        get => refusal;
        protected set => refusal = value;
    }
}
