using System.Text.Json;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Telemetry;

namespace Pivra.Tests.UI;

/// <summary>
/// The information pages must say what the app really does: the privacy policy names every field of what leaves the machine
/// (a field added to a message without a word in the policy fails here), and the pages point only to what the app keeps.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class InformationTextTests : IDisposable
{
    private readonly PanelTestHost host = new();

    public void Dispose() => host.Dispose();

    private string TextAt(string template, string path)
    {
        var obj = Template.Instantiate(template, host.Panels.Root);
        try
        {
            return obj.FindRequired(path).GetComponent<Text>()!.Value;
        }
        finally
        {
            obj.Destroy();
        }
    }

    private string Policy => TextAt("Prefabs/Panels/PrivacyPolicyDetailPanel", "sv_policy/Viewport/Content/txt_body");

    // The section of the policy that starts with the heading, up to the next heading.
    private string Section(string heading)
    {
        var text = Policy;
        int start = text.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section \"{heading}\" in the policy");
        int end = text.IndexOf("\n\n", start, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    // What each field of a cloud log request is called in the policy.
    private static readonly Dictionary<string, string> cloudLogWords = new()
    {
        ["Level"] = "日志级别",
        ["Message"] = "日志内容",
        ["Stack_Trace"] = "调用栈",
        ["Install_Channel"] = "发行渠道",
        ["Version_Name"] = "应用版本",
        ["TV_Device_ID"] = "电视的设备编号",
        ["TV_Player_ID"] = "玩家编号",
        ["TV_Runtime_ID"] = "电视的运行编号",
        ["Device_ID"] = "设备ID",
        ["Device_Name"] = "主机名",
        ["Device_Model"] = "硬件型号",
        ["Runtime_ID"] = "本次运行的随机编号",
    };

    // What each field of the joints message is called in the policy.
    private static readonly Dictionary<string, string> jointsWords = new()
    {
        ["pointsArray"] = "关节点",
        ["width"] = "画面大小",
        ["height"] = "画面大小",
        ["rotation"] = "方向",
        ["num"] = "人数",
    };

    [Theory]
    [InlineData("Prefabs/Panels/HelpPanel", "sv_help/Viewport/Content")]
    [InlineData("Prefabs/Panels/PrivacyPolicyDetailPanel", "sv_policy/Viewport/Content")]
    [InlineData("Prefabs/Panels/PrivacyPolicyPanel", "bg/sv_desc/Viewport/Content")]
    public void Each_long_text_fits_the_content_its_scroll_view_scrolls(string template, string content)
    {
        var obj = Template.Instantiate(template, host.Panels.Root);
        var box = obj.FindRequired(content);
        var text = box.GetComponentInChildren<Text>()!;
        Assert.InRange(text.PreferredHeight, 1, box.Transform.Rect.Height);
        obj.Destroy();
    }

    [Fact]
    public void The_cloud_log_section_names_every_field_a_log_request_carries_and_that_it_goes_unencrypted()
    {
        var url = new AliLog("log.example.invalid", () => "none").BuildUrl("line", "stack", Engine.Diagnostics.LogLevel.Log);
        Assert.StartsWith("http://", url);
        var sent = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p[..p.IndexOf('=')]).Where(k => k != "APIVersion");
        Assert.Equal(cloudLogWords.Keys.Order(), sent.Order());

        var section = Section("三、云端日志");
        Assert.All(cloudLogWords.Values, word => Assert.Contains(word, section));
        Assert.Contains("不加密", section);
    }

    [Fact]
    public void The_section_on_the_TV_names_every_field_of_the_joints_message_and_nothing_the_app_does_not_send()
    {
        using var doc = JsonDocument.Parse(new SkeletonMsgInfo().ToJson());
        Assert.Equal(jointsWords.Keys.Order(), doc.RootElement.EnumerateObject().Select(p => p.Name).Order());

        var section = Section("二、发送给电视的数据");
        Assert.All(jointsWords.Values, word => Assert.Contains(word, section));
        // The quit datagram goes to this machine's own receive port only, never to the TV.
        Assert.DoesNotContain("退出", section);
    }

    [Fact]
    public void The_feedback_page_asks_for_what_the_app_keeps_and_no_log_file_it_never_writes()
    {
        var text = TextAt("Prefabs/Panels/ProblemFeedbackPanel", "txt_body");
        // The app's log goes to the terminal and the in-app console only; crash files go under the data folder.
        Assert.DoesNotContain("日志文件", text);
        Assert.Contains("终端", text);
        Assert.Contains("~/.local/share/pivra/crashes", text);
        Assert.Contains("不写入文件", Section("六、保存在本机的数据"));
    }
}
