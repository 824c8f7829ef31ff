namespace Pivra.Net;

/// <summary>Network events; each value's name is its event type on the event bus.</summary>
public enum NetEvent
{
    /// <summary>The TV app answered: the link is up.</summary>
    Connect = 0,
    /// <summary>The link was dropped.</summary>
    DisConnect = 1,
    /// <summary>The TV app stayed silent too long.</summary>
    ConnectTimeOut = 2,
}
