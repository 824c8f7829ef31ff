namespace Pivra.Core;

/// <summary>Raised by the event bus when a broadcast's argument types differ from its listeners'.</summary>
public sealed class BroadcastException(string message) : Exception(message);
