namespace Pivra.Engine.Web;

/// <summary>
/// Takes the body of a <see cref="WebRequest"/> chunk by chunk as it arrives, on the main thread, so a large body
/// never has to be held in memory.
/// </summary>
public abstract class ReceiveHandler
{
    /// <summary>
    /// Takes one chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. The array is lent
    /// for this call only. Returns false to abort the request, which then reads as failed.
    /// </summary>
    public virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Called once after the last chunk of a body that arrived whole, with no HTTP error.</summary>
    public virtual void CompleteContent() { }
}
