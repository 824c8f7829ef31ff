/*
 * Looks at the app as it stands after launch and then works it through its host with key presses.
 * The app and the static `Context` are shared with later tests, so tests that change the screen,
 * the orientation, the settings path or the listeners put them back in a finally block.
 */
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Settings;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.UI;

namespace Pivra.Tests.Core;

/// <summary>The app as launched: registry, main screen on the first frame, developer keys.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class AppStartTests
{
    /// <summary>
    /// The lowest shown panel; the type check makes a test fail clearly if some other panel has
    /// taken that place.
    /// </summary>
    private static MainPanel3 MainScreen => Assert.IsType<MainPanel3>(Context.Panel.ShowList[0]);

    [Fact]
    public void LauncherShowsTheMainScreenAtTheBottomOnItsFirstFrame()
    {
        TestApp.Ensure();
        Assert.Single(Context.Panel.CreateList, p => p is MainPanel3);
        // The first active child of the root is the main screen, so no other visible panel lies
        // before it.
        Assert.Same(Context.Panel.Root.Children.First(c => c.ActiveSelf), MainScreen.gameObject);
        Assert.False(Context.Data.Temp.first);
    }

    [Fact]
    public void MainScreenShowsTheAddressMaskAndVersionAndStartsNotConnected()
    {
        TestApp.Ensure();
        var screen = MainScreen;
        // Fails with a null reference when the path or its text is missing, so a renamed element
        // shows up here.
        string TextAt(string path) => screen.gameObject.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(Context.Utils.IP, TextAt("txt_ip"));
        Assert.Equal("255.255.255.0", TextAt("txt_mask"));
        Assert.Matches(@"^V\d+\.\d+\.\d+$", TextAt("version/txt"));
        Assert.Equal(1, screen.DisplayState);
        Assert.True(Context.CrashReporter.DebugMode);
    }

    [Theory]
    [InlineData(0, "success", "启动")]
    [InlineData(1, "failure", "连接")]
    [InlineData(2, "connecting", "连接中")]
    public void SwitchStateShowsOnePictureAndItsCaption(int state, string picture, string caption)
    {
        TestApp.Ensure();
        var screen = MainScreen;
        try
        {
            screen.SwitchState(state);
            // Filtering all three names and expecting just one also proves that the other two
            // pictures are hidden.
            Assert.Equal([picture], new[] { "success", "failure", "connecting" }.Where(n => screen.gameObject.Find(n)!.ActiveSelf));
            Assert.Equal(caption, screen.gameObject.Find("btn_connect/Text")!.GetComponent<Text>()!.Value);
        }
        finally
        {
            // State 1 is the one the start-up test expects, and both tests use the same screen.
            screen.SwitchState(1);
        }
    }

    [Fact]
    public void DeveloperKeysActOnRelease()
    {
        var host = TestApp.Host;
        var saved = Context.Orientation.value;
        // A copy taken before the keys are pressed, so that the clean-up removes only dialogs this
        // test caused.
        var dialogsBefore = Context.Panel.CreateList.OfType<AlertPanel>().ToList();
        var disconnects = new List<NetProtType>();
        // Kept in a variable so that `Remove` is given the very delegate that `Add` received.
        Callback<NetProtType> onDisconnect = disconnects.Add;
        Context.Msg.Add(nameof(NetEvent.DisConnect), onDisconnect);
        try
        {
            Context.Orientation.value = 3;
            // A precondition on the shared detector: the 1 expected after key A proves something
            // only if the count starts at 0.
            Assert.Equal(0, Context.SkeletonDetecter.SkeletonInfoNum);
            host.PressKey(Key.B);
            host.Step();
            // Holding the key down changes nothing. The release takes 3 round to 0, and the next
            // full tap gives 1.
            Assert.Equal(3, Context.Orientation.value);
            host.ReleaseKey(Key.B);
            host.Step();
            Assert.Equal(0, Context.Orientation.value);
            host.TapKey(Key.B);
            host.Step();
            Assert.Equal(1, Context.Orientation.value);

            // Two different keys are tapped before a single step, and both must act in it: A
            // leaves one detected person, C raises the disconnect for UDP.
            host.TapKey(Key.A);
            host.TapKey(Key.C);
            host.Step();
            Assert.Equal(1, Context.SkeletonDetecter.SkeletonInfoNum);
            Assert.Equal([NetProtType.UDP], disconnects);
        }
        finally
        {
            Context.Msg.Remove(nameof(NetEvent.DisConnect), onDisconnect);
            Context.Orientation.value = saved;
            // The disconnect brings the main screen's dialog up on the app that later tests share.
            foreach (var dialog in Context.Panel.CreateList.OfType<AlertPanel>().Except(dialogsBefore).ToList()) Context.Panel.Destroy(dialog);
        }
    }

    [Fact]
    public void KeyDDeletesEverySettingAndSavesAtOnce()
    {
        var host = TestApp.Host;
        var saved = Preferences.FilePath;
        var file = Path.Combine(Path.GetTempPath(), "pivra-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        // Redirected before anything is written or deleted, as key D would otherwise wipe the
        // settings at the saved path.
        Preferences.FilePath = file;
        try
        {
            Preferences.SetString("PrivacyPolicy", "1");
            Preferences.SetInt("other", 2);
            Preferences.Save();
            host.TapKey(Key.D);
            host.Step();
            Assert.False(Preferences.HasKey("PrivacyPolicy"));
            // Reads the file with no `Save` in between, so the key itself must have written the
            // emptied settings.
            Assert.DoesNotContain("PrivacyPolicy", File.ReadAllText(file));
            Assert.DoesNotContain("other", File.ReadAllText(file));
        }
        finally
        {
            Preferences.FilePath = saved;
            File.Delete(file);
        }
    }
}
