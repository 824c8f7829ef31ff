namespace Pivra.Engine.Hosting;

/// <summary>The window host could not open its window (no display, or one that does not answer); the message is one readable line.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
