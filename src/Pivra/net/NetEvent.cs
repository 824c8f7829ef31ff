namespace Pivra.Net;

/// <summary>Link events raised on the event bus.</summary>
public enum NetEvent { Connect = 0, DisConnect = 1, ConnectTimeOut = 2 }
