/*
 * Checks the window options from the command line to the host options, without opening a window.
 * Each test calls Parse, which attaches a new WindowOptions to an empty root command, then looks
 * either at the parse errors or at what HostOptions makes of the result. Options and result are
 * returned together because HostOptions needs the result of the command its options were added to.
 */
using System.CommandLine;
using Pivra.Cli;

namespace Pivra.Tests.Core;

/// <summary>
/// The window commands' <c>--window-at X,Y</c> and <c>--frames N</c>: what they take, what they refuse, what reaches
/// the window host.
/// </summary>
public sealed class WindowOptionsTests
{
    private static (WindowOptions Window, ParseResult Result) Parse(params string[] args)
    {
        // 30 is the fallback frame count, seen again where --frames is not given.
        var window = new WindowOptions(30);
        var command = new RootCommand();
        window.AddTo(command);
        return (window, command.Parse(args));
    }

    [Theory]
    [InlineData("0,0", 0, 0)]
    [InlineData("550,12", 550, 12)]
    public void A_position_of_two_whole_numbers_reaches_the_window_host(string text, int x, int y)
    {
        var (window, result) = Parse("--window-at", text);
        Assert.Empty(result.Errors);
        Assert.Equal((x, y), window.HostOptions(result).Position);
    }

    [Fact]
    public void Without_the_option_the_window_system_places_the_window()
    {
        var (window, result) = Parse();
        // Null, not (0, 0), stands for no position: 0,0 is a valid place of its own.
        Assert.Null(window.HostOptions(result).Position);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("-1,0")]
    [InlineData("1,2,3")]
    [InlineData("a,b")]
    [InlineData(" 1,2")]
    [InlineData("1;2")]
    public void Anything_else_is_refused_naming_the_option(string text)
    {
        // The form is strict: a negative number, a leading space or a third number is refused, not
        // trimmed or cut.
        var (_, result) = Parse("--window-at", text);
        Assert.Contains(result.Errors, e => e.Message.Contains("--window-at takes X,Y", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_count_that_is_not_a_whole_number_of_at_least_one_is_refused_in_one_line(string text)
    {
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
        // The empty argument row expects 30 from the constructor, the other row 2 from the command
        // line.
        Assert.Equal(frames, window.HostOptions(result).ScreenshotFrames);
    }
}
