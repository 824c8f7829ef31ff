namespace Pivra.Engine.Media;

/// <summary>A media device or process that could not be opened or started; the message is one readable line.</summary>
public sealed class MediaException(string message) : Exception(message);
