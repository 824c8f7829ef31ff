namespace Pivra.Telemetry;

/// <summary>The app's distribution channel.</summary>
public enum ChannelID
{
    /// <summary>No channel known.</summary>
    none = 0,
    /// <summary>The maker's own channel.</summary>
    vetu = 1,
    /// <summary>Huawei store.</summary>
    huawei = 2,
    /// <summary>Xiaomi store.</summary>
    xiaomi = 3,
    /// <summary>OPPO store.</summary>
    oppo = 4,
    /// <summary>vivo store.</summary>
    vivo = 5,
    /// <summary>Tencent app store.</summary>
    yinyongbao = 6,
    /// <summary>IPTV operators.</summary>
    IPTV = 7,
}
