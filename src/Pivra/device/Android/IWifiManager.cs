namespace Pivra.Device.Android;

/// <summary>The Wi-Fi system service.</summary>
public interface IWifiManager
{
    /// <summary>isWifiEnabled.</summary>
    bool IsWifiEnabled();

    /// <summary>getConnectionInfo.</summary>
    WifiInfo GetConnectionInfo();

    /// <summary>getDhcpInfo.</summary>
    DhcpInfo GetDhcpInfo();
}
