namespace Pivra.Telemetry;

/// <summary>The event (screen or flow) a usage report belongs to.</summary>
public enum MyEvent
{
    /// <summary>A screen was shown.</summary>
    ZQ_Event_PageView = 0,
    /// <summary>Main screen.</summary>
    ZQ_Event_Main = 1,
    /// <summary>Camera screen.</summary>
    ZQ_Event_Gaming = 2,
    /// <summary>More screen.</summary>
    ZQ_Event_More = 3,
    /// <summary>Privacy-policy screen.</summary>
    ZQ_Event_PrivacyPolicy = 4,
    /// <summary>Privacy-policy detail screen.</summary>
    ZQ_Event_PrivacyPolicyDetail = 5,
    /// <summary>Help screen.</summary>
    ZQ_Event_Help = 6,
    /// <summary>Feedback screen.</summary>
    ZQ_Event_ProblemFeedback = 7,
    /// <summary>QR scan screen.</summary>
    ZQ_Event_QRScaner = 8,
    /// <summary>Guide: start.</summary>
    ZQ_Event_Step1_Start = 9,
    /// <summary>Guide: TV app open checked.</summary>
    ZQ_Event_Step2_TVLXOpenChecked = 10,
    /// <summary>Guide: Wi-Fi name checked.</summary>
    ZQ_Event_Step3_WIFINameChecked = 11,
    /// <summary>Guide: network cable checked.</summary>
    ZQ_Event_Step4_NetLinePlugChecked = 12,
    /// <summary>Guide: local-network permission checked.</summary>
    ZQ_Event_Step5_LocalNetworkPermissionChecked = 13,
    /// <summary>Result of connecting to the TV app.</summary>
    ZQ_Event_ConnectTVLXResult = 14,
    /// <summary>Update screen.</summary>
    ZQ_Event_Update = 15,
}
