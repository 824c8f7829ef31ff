/*
 * Taps the backquote key in the shared test app and follows the console through shown, hidden and
 * shown again. The first tap creates the component; later taps switch its scene object's active
 * state, which keeps the same console and its collected lines.
 */
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Input;
using Console = Pivra.Telemetry.Console;

namespace Pivra.Tests.Telemetry;

/// <summary>The developer key of the app's scene that shows and hides the console.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class ConsoleKeyTests
{
    [Fact]
    public void TheBackquoteKeyShowsTheConsoleHidesItAndShowsItAgain()
    {
        var host = TestApp.Host;
        using var capture = new LogCapture();
        // The test needs a scene without a console, so that the first tap is what creates it.
        Assert.Null(host.Scene.FindComponent<Console>());
        host.TapKey(Key.Backquote);
        host.Step();
        var console = host.Scene.FindComponent<Console>()!;
        try
        {
            host.Step();
            Log.Info("seen");
            host.TapKey(Key.Backquote);
            host.Step();
            Assert.False(console.SceneObject.ActiveSelf);
            host.TapKey(Key.Backquote);
            host.Step();
            Assert.True(console.SceneObject.ActiveSelf);
            Assert.Equal(SceneBuilder.ConsoleName, console.SceneObject.Name);
            Assert.Contains("seen", console.entrieList.Select(e => e.message));
        }
        finally
        {
            // The host is shared through TestApp, so the console must not stay in its scene, even
            // when an assertion fails.
            console.SceneObject.Destroy();
            host.Step();
        }
    }
}
