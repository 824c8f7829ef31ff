/*
 * Drives the server list, the searching page and the Wi-Fi notice on a PanelTestHost's panel
 * manager, and checks what they show and when they close. Param builds a list whose callbacks
 * append to pressed, so a test presses something and then compares that journal and the manager's
 * CreateList with what it expects. Taps pass through the host's pointer input, and tests that tap
 * step the host once after showing the panel. The builder test works on Context.Panel instead and
 * has to destroy its lists itself.
 */
using System.Numerics;
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>The TV list, the searching page and the Wi-Fi notice: entries, presses that close, and no back key.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class ServerListPanelTests : IDisposable
{
    private readonly PanelTestHost host = new();
    private readonly List<string> pressed = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An entry's callback writes its zero-based position, not its address, which keeps two entries
    /// with equal addresses apart. Called with no addresses it sets an empty list, not a missing
    /// one.
    /// </summary>
    private ServerListPanelParam Param(params string[] ips) => new ServerListPanelParam()
        .SetServerList([.. ips.Select(ip => new UDPServer(ip))])
        .SetRefeshButtonOnClick(() => pressed.Add("refresh"))
        .SetCancelButtonOnClick(() => pressed.Add("cancel"))
        .SetServerItemOnClick(i => pressed.Add("server " + i));

    private static string Caption(ServerItem item) => item.gameObject.Find("Text")!.GetComponent<Text>()!.Value;

    // A tap at the middle of the object on screen, through the pointer routing (540 x 960 screen, 1080 x 1920 canvas).
    private void Tap(SceneObject obj)
    {
        // The screen is half the canvas in each direction and its Y runs down while the canvas Y
        // runs up, hence the flip: a centre at (540, 1440) is tapped at (270, 240). The step lets
        // the tap be handled before the caller asserts.
        var centre = obj.Transform.WorldRect.Center;
        host.App.Host.Tap(new Vector2(centre.X * 0.5f, 960 - centre.Y * 0.5f));
        host.Step();
    }

    [Fact]
    public void Entries_show_the_addresses_in_order_and_a_tap_reports_the_position_shown_then_closes()
    {
        // The first and last entries share an address, so only the reported index 2 tells which of
        // them was tapped.
        var panel = host.Panels.Show<ServerListPanel>(false, Param("192.168.1.20", "192.168.1.36", "192.168.1.20"));
        host.Step();

        Assert.Equal(["192.168.1.20", "192.168.1.36", "192.168.1.20"], panel.Items.Select(Caption));
        var content = panel.gameObject.Find("sv_serverList/Viewport/Content")!;
        Assert.All(panel.Items, item => Assert.Same(content, item.gameObject.Parent));
        // Laid out one under the other, not on top of each other.
        var tops = panel.Items.Select(i => i.gameObject.Transform.WorldRect.Max.Y).ToList();
        // World Y grows upwards, so an earlier entry has the larger top edge.
        Assert.True(tops[0] > tops[1] && tops[1] > tops[2], string.Join(", ", tops));

        Tap(panel.Items[2].gameObject);

        Assert.Equal(["server 2"], pressed);
        Assert.DoesNotContain(panel, host.Panels.CreateList);
    }

    [Theory]
    [InlineData("btn_refesh", "refresh")]
    [InlineData("btn_cancel", "cancel")]
    public void Refresh_and_cancel_run_their_action_and_close_also_with_no_entries(string button, string action)
    {
        var panel = host.Panels.Show<ServerListPanel>(false, Param());
        host.Step();
        Assert.Empty(panel.Items);
        // Items alone would miss a sample row left in the template, so the content node itself
        // must have no children.
        Assert.Empty(panel.gameObject.Find("sv_serverList/Viewport/Content")!.Children);

        Tap(panel.gameObject.Find(button)!);

        Assert.Equal([action], pressed);
        Assert.DoesNotContain(panel, host.Panels.CreateList);
    }

    [Fact]
    public void Presses_without_actions_still_close_and_a_second_show_replaces_the_entries()
    {
        var panel = host.Panels.Show<ServerListPanel>(true, new ServerListPanelParam().SetServerList([new UDPServer("10.0.0.1"), new UDPServer("10.0.0.2")]));
        // Taken before the second Show, which refills Items on the same panel instance; the old
        // row objects could not be reached through the panel afterwards.
        var first = panel.Items.Select(i => i.gameObject).ToList();
        host.Panels.Hide(panel);
        Assert.Same(panel, host.Panels.Show<ServerListPanel>(true, new ServerListPanelParam().SetServerList([new UDPServer("10.0.0.3")])));

        Assert.All(first, obj => Assert.True(obj.IsDestroyed));
        Assert.Equal(["10.0.0.3"], panel.Items.Select(Caption));
        // Invoked directly, without pointer routing. No item action was set, so this covers the
        // press that has nothing to run and must still close the panel.
        panel.Items[0].gameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.DoesNotContain(panel, host.Panels.CreateList);
    }

    [Fact]
    public void The_builder_opens_a_new_list_on_the_registrys_panel_manager_each_time()
    {
        var param = new ServerListPanelParam().SetServerList([new UDPServer("10.0.0.9")]);
        param.Show();
        param.Show();
        // ToList takes a copy, so destroying the lists in the finally block does not change the
        // collection being walked. They sit on the shared Context.Panel and would otherwise stay
        // there for later tests.
        var lists = Context.Panel.ShowList.OfType<ServerListPanel>().ToList();
        try
        {
            Assert.Equal(2, lists.Count);
            Assert.All(lists, l => Assert.Equal(["10.0.0.9"], l.Items.Select(Caption)));
        }
        finally
        {
            foreach (var list in lists) Context.Panel.Destroy(list);
        }
    }

    [Fact]
    public void The_searching_page_shows_its_searching_picture()
    {
        var panel = host.Panels.Show<ConnectPanel>(false);
        Assert.True(panel.gameObject.Find("searching")!.ActiveInHierarchy);
        Assert.NotNull(panel.ConnectingImage.Sprite);
        Assert.Same(panel.gameObject.Find("bg")!.GetComponent<Image>(), panel.Background);
    }

    [Fact]
    public void The_wifi_notice_closes_with_its_button()
    {
        var panel = host.Panels.Show<CheckWifiPanel>(false);
        host.Step();
        Tap(panel.gameObject.Find("btn_close")!);
        Assert.DoesNotContain(panel, host.Panels.CreateList);
    }

    [Fact]
    public void None_of_the_three_reacts_to_the_back_key()
    {
        var panels = new BasePanel[]
        {
            host.Panels.Show<ConnectPanel>(false),
            host.Panels.Show<CheckWifiPanel>(false),
            host.Panels.Show<ServerListPanel>(false, Param("10.0.0.1")),
        };
        // Runs from the last shown to the first, because hiding the topmost panel is what makes
        // the next one topmost and so the receiver of the next key press.
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            // Each in turn is topmost, the one that gets the back key.
            Assert.Same(panels[i], host.Panels.ShowList[^1]);
            host.App.Host.TapKey(Key.Back);
            host.Step(2);
            Assert.Contains(panels[i], host.Panels.ShowList);
            host.Panels.Hide(panels[i]);
        }
        // The list was built with recording callbacks, so a back key taken as a cancel would have
        // left an entry here.
        Assert.Empty(pressed);
    }
}
