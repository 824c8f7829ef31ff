namespace Pivra.Telemetry;

/// <summary>The value texts of usage reports.</summary>
public static class MyValue
{
    /// <summary>Update screen.</summary>
    public const string DownloadPanel = "更新界面";
    /// <summary>Privacy-policy screen.</summary>
    public const string PrivacyPolicyPanel = "隐私政策界面";
    /// <summary>Main screen.</summary>
    public const string MainPanel = "主界面";
    /// <summary>Camera screen.</summary>
    public const string PlayingPanel = "相机界面";
    /// <summary>More screen.</summary>
    public const string MorePanel = "更多界面";
    /// <summary>Help screen.</summary>
    public const string HelpPanel = "帮助界面";
    /// <summary>Privacy-policy detail screen.</summary>
    public const string PrivacyPolicyDetailPanel = "隐私政策详情界面";
    /// <summary>Feedback screen.</summary>
    public const string ProblemFeedbackPanel = "问题反馈界面";
    /// <summary>QR scan screen.</summary>
    public const string QRScanerPanel = "二维码扫描界面";
    /// <summary>Gallery button.</summary>
    public const string PhotoButton = "相册按钮";
    /// <summary>Preview button.</summary>
    public const string PreviewButton = "预览按钮";
    /// <summary>More button.</summary>
    public const string MoreButton = "更多按钮";
    /// <summary>Help button.</summary>
    public const string HelpButton = "帮助按钮";
    /// <summary>Privacy-policy detail button.</summary>
    public const string PrivacyPolicyDetailButton = "隐私政策详情按钮";
    /// <summary>Feedback button.</summary>
    public const string ProblemFeedbackButton = "问题反馈按钮";
    /// <summary>QR scan button.</summary>
    public const string QRScanButton = "二维码扫描按钮";
    /// <summary>Connected.</summary>
    public const string TVLXConnectSuccess = "连接成功";
    /// <summary>Connection failed.</summary>
    public const string TVLXConnectFailure = "连接失败";
    /// <summary>Wi-Fi connected.</summary>
    public const string WIFIConnect = "已连接";
    /// <summary>Wi-Fi not connected.</summary>
    public const string WIFINotConnect = "未连接";
    /// <summary>Connect button.</summary>
    public const string TVLXConnectButton = "连接按钮";
    /// <summary>Confirm button of the "is the TV app open" page.</summary>
    public const string CheckTVLXOpenSureButton = "检测Tavro是否打开对话框确认按钮";
    /// <summary>Back button of the "is the TV app open" page.</summary>
    public const string CheckTVLXOpenBackButton = "检测Tavro是否打开对话框返回按钮";
    /// <summary>Confirm button of the Wi-Fi name page.</summary>
    public const string CheckWIFINameSureButton = "检测无线网名对话框确认按钮";
    /// <summary>Back button of the Wi-Fi name page.</summary>
    public const string CheckWIFINameBackButton = "检测无线网名对话框返回按钮";
    /// <summary>Confirm button of the network cable page.</summary>
    public const string CheckNetLinePlugSureButton = "检测是否插网线对话框确认按钮";
    /// <summary>Back button of the network cable page.</summary>
    public const string CheckNetLinePlugBackButton = "检测是否插网线对话框返回按钮";
    /// <summary>Confirm button of the local-network permission page.</summary>
    public const string CheckLocalNetworkPermissionSureButton = "检测本地网络权限对话框确认按钮";
    /// <summary>Back button of the local-network permission page.</summary>
    public const string CheckLocalNetworkPermissionBackButton = "检测本地网络权限对话框返回按钮";
    /// <summary>Confirm button of the restart page.</summary>
    public const string RestartSureButton = "重启对话框确认按钮";
    /// <summary>Back button of the restart page.</summary>
    public const string RestartBackButton = "重启对话框返回按钮";
    /// <summary>Update chosen.</summary>
    public const string SelectUpdate = "选择更新";
    /// <summary>Update skipped.</summary>
    public const string SkipUpdate = "跳过更新";
    /// <summary>Installation chosen.</summary>
    public const string InstallUpdate = "安装更新";
    /// <summary>Start-recording button.</summary>
    public const string StartRecordButton = "开始录制按钮";
    /// <summary>Stop-recording button.</summary>
    public const string StopRecordButton = "结束录制按钮";
    /// <summary>Privacy-policy agree button.</summary>
    public const string AgreeButton = "隐私政策同意按钮";
    /// <summary>Privacy-policy decline button.</summary>
    public const string DisagreeButton = "隐私政策拒绝按钮";
    /// <summary>Back button.</summary>
    public const string BackButton = "返回按钮";
}
