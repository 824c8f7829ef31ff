/*
 * Parses --frames through a bare root command that carries the window options, without opening a
 * window. Refused values are checked by their parse error, accepted ones by the frame count in the
 * host options.
 */
using System.CommandLine;
using Pivra.Core;

namespace Pivra.Tests.Core;

/// <summary>The window commands' <c>--frames N</c>: a whole number of at least 1, and one error line for anything else.</summary>
public sealed class WindowFramesTests
{
    private static (WindowOptions Window, ParseResult Result) Parse(params string[] args)
    {
        // The 30 is the count expected back when --frames is absent.
        var window = new WindowOptions(30);
        var command = new RootCommand();
        window.AddTo(command);
        return (window, command.Parse(args));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_count_that_is_not_a_whole_number_of_at_least_one_is_refused_in_one_line(string text)
    {
        // Assert.Single also fails when a bad value raises a second error, such as the parser's
        // own beside this one.
        var (_, result) = Parse("--screenshot", "x.png", "--frames", text);
        Assert.Equal($"--frames takes a whole number of at least 1, not '{text}'.", Assert.Single(result.Errors).Message);
    }

    [Theory]
    [InlineData(new string[0], 30)]
    [InlineData(new[] { "--frames", "2" }, 2)]
    public void A_count_given_or_not_reaches_the_window_host(string[] args, int frames)
    {
        var (window, result) = Parse(["--screenshot", "x.png", .. args]);
        Assert.Empty(result.Errors);
        Assert.Equal(frames, window.HostOptions(result).ScreenshotFrames);
    }
}
