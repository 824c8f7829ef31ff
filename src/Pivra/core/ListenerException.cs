namespace Pivra.Core;

/// <summary>Raised by the event bus when a listener is added twice under one event type.</summary>
public sealed class ListenerException(string message) : Exception(message);
