namespace Pivra.Device.Android;

/// <summary>The state of one network of the phone.</summary>
/// <param name="IsConnected">isConnected.</param>
public sealed record NetworkInfo(bool IsConnected);
