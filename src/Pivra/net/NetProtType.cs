namespace Pivra.Net;

/// <summary>Transport of a link to the TV app.</summary>
public enum NetProtType { TCP = 0, UDP = 1 }
