namespace Pivra.Engine.Resources;

/// <summary>A template that does not build: the message names the template's path and the node's path.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
