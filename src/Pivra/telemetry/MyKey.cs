namespace Pivra.Telemetry;

/// <summary>The key of a usage report; its member name is the attribute name.</summary>
public enum MyKey
{
    /// <summary>Screen name.</summary>
    ZQ_Key_Name = 0,
    /// <summary>Button pressed.</summary>
    ZQ_Key_ButtonClick = 1,
    /// <summary>Time spent.</summary>
    ZQ_Key_UseTime = 2,
    /// <summary>Wi-Fi state.</summary>
    ZQ_Key_WIFIConnect = 3,
    /// <summary>Result of connecting to the TV app.</summary>
    ZQ_Key_ConnectTVLXResult = 4,
    /// <summary>Update action.</summary>
    ZQ_Key_Action = 5,
    /// <summary>User id.</summary>
    ZQ_Key_UserID = 6,
    /// <summary>User class.</summary>
    ZQ_Key_UserClass = 7,
    /// <summary>Membership type.</summary>
    ZQ_key_VIPType = 8,
}
