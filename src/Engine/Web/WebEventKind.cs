namespace Pivra.Engine.Web;

/// <summary>What a worker thread hands to the main thread about a request.</summary>
internal enum WebEventKind
{
    Response,
    Chunk,
    Done,
    Failed,
}
