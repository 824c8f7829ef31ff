/*
 * Records what a request hands to its receive handler, so that a test can compare the body, the
 * order of calls and the thread they came on. ReceiveData and CompleteContent both add to the same
 * event list and thread flag.
 */
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Web;

namespace Pivra.Engine.Tests.Web;

/// <summary>Keeps the body and what happened, in order; answers false from the given chunk on.</summary>
internal sealed class RecordingHandler(int refuseFromChunk = int.MaxValue) : ReceiveHandler
{
    private readonly MemoryStream body = new();

    public List<string> Events { get; } = [];
    public int Chunks { get; private set; }
    public bool OffMainThread { get; private set; }
    public byte[] Body => body.ToArray();

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        OffMainThread |= !Log.IsMainThread;
        Chunks++;
        // With refuseFromChunk at 3, two chunks are stored and the third is counted but not kept.
        if (Chunks >= refuseFromChunk) return false;
        body.Write(data, 0, dataLength);
        // Neighbouring chunks share one entry, so the list does not depend on how the body was
        // split.
        if (Events.LastOrDefault() != "chunk") Events.Add("chunk");
        return true;
    }

    public override void CompleteContent()
    {
        OffMainThread |= !Log.IsMainThread;
        Events.Add("complete");
    }
}
