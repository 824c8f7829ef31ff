namespace Pivra.Engine.Web;

/// <summary>
/// One step of a request, handed from its worker to the main thread: the response line and headers, a chunk
/// (a pooled buffer and its length), the end of the body, or a failure with its text.
/// </summary>
internal readonly record struct WebEvent(
    WebRequest Request,
    WebEventKind Kind,
    byte[]? Buffer = null,
    int Length = 0,
    long Code = 0,
    string Text = "",
    Dictionary<string, string>? Headers = null,
    bool Network = false);
