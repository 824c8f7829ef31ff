/*
 * Checks two panels on the canvas and panel manager that PanelTestHost builds: how FloatingPanel
 * maps its show arguments to its two texts, and when WaitingPanel's spinner turns. The texts are
 * read straight after Show, while the spinner needs stepped frames, which reach the manager
 * through the host's OnUpdate subscription.
 */
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class OverlayPanelTests : IDisposable
{
    private readonly PanelTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Arguments count by position: where 42 comes first, the title is empty and the string after
    /// it still lands in the tip.
    /// </summary>
    public static TheoryData<object[], string, string> FloatingArguments => new()
    {
        { ["授权使用相机权限", "用于识别动作数据，打分、评级等"], "授权使用相机权限", "用于识别动作数据，打分、评级等" },
        { [42, "用于录制麦克风声音"], "", "用于录制麦克风声音" },
        { ["授权使用麦克风权限"], "授权使用麦克风权限", "" },
        { [], "", "" },
    };

    [Theory]
    [MemberData(nameof(FloatingArguments))]
    public void FloatingPanelShowsItsStringArgumentsAndEmptyTextElsewhere(object[] args, string title, string tip)
    {
        var panel = host.Panels.Show<FloatingPanel>(true, args);
        Assert.Equal(title, panel.gameObject.Find("bg/txt_title")!.GetComponent<Text>()!.Value);
        Assert.Equal(tip, panel.gameObject.Find("bg/txt_tip")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void FloatingPanelAlreadyUpKeepsItsTexts()
    {
        var first = host.Panels.Show<FloatingPanel>(true, "授权使用相机权限", "一");
        var second = host.Panels.Show<FloatingPanel>(true, "授权使用麦克风权限", "二");
        Assert.Same(first, second);
        Assert.Equal("一", first.gameObject.Find("bg/txt_tip")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void WaitingIndicatorTurnsHalfATurnASecondOnlyWhileTopmost()
    {
        var page = host.Panels.Show<WaitingPanel>(false);
        var spinner = page.gameObject.Find("waiting")!.Transform;
        // Four frames of 0.25 s make one second, hence 180 degrees.
        host.App.Host.Step(4, 0.25f);
        Assert.Equal(-180f, spinner.LocalEulerAngles.Z, 3);
        host.Panels.Show<FloatingPanel>(true, "t", "x");
        host.App.Host.Step(4, 0.25f);
        Assert.Equal(-180f, spinner.LocalEulerAngles.Z, 3);
    }
}
