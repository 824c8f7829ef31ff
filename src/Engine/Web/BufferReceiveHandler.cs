using System.Text;

namespace Pivra.Engine.Web;

/// <summary>
/// Keeps the whole body in memory, for small texts. A body past <see cref="MaxBytes"/> aborts the request, so an
/// answer far larger than expected cannot exhaust memory.
/// </summary>
public sealed class BufferReceiveHandler(int maxBytes = BufferReceiveHandler.DefaultMaxBytes) : ReceiveHandler
{
    /// <summary>Largest body kept unless told otherwise: 16 MiB.</summary>
    public const int DefaultMaxBytes = 16 << 20;

    private readonly MemoryStream body = new();

    /// <summary>Largest body this handler keeps; one byte more aborts the request.</summary>
    public int MaxBytes { get; } = maxBytes;

    /// <summary>The bytes received so far.</summary>
    public byte[] Data => body.ToArray();

    /// <summary>The bytes received so far as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);

    /// <inheritdoc />
    public override bool ReceiveData(byte[] data, int dataLength)
    {
        if (body.Length + dataLength > MaxBytes) return false;
        body.Write(data, 0, dataLength);
        return true;
    }
}
