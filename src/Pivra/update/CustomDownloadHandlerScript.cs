using Pivra.Engine.Web;

namespace Pivra.Update;

/// <summary>The streaming receive handler of a download: hands each chunk and the end of the body to its two hooks.</summary>
public sealed class CustomDownloadHandlerScript : ReceiveHandler
{
    /// <summary>Takes a chunk (bytes, length); true goes on, false aborts the request.</summary>
    public Func<byte[], int, bool>? onReceiveData { get; set; }

    /// <summary>Called when the whole body has arrived.</summary>
    public Action? onCompleteContent { get; set; }

    /// <summary>The hook's answer, or true when no hook is set.</summary>
    public override bool ReceiveData(byte[] data, int dataLength) => onReceiveData?.Invoke(data, dataLength) ?? true;

    /// <summary>Calls the completion hook when set.</summary>
    public override void CompleteContent() => onCompleteContent?.Invoke();
}
