using System.CommandLine;
using System.Globalization;
using Pivra.Engine.Hosting;
using Pivra.Engine.Resources;

namespace Pivra.Cli;

/// <summary>
/// The options every window command takes: <c>--screenshot FILE --frames N</c> (save a PNG after N frames, then exit)
/// and <c>--do STEP</c>, repeatable, played in order once the first screen is up; where the command supports it,
/// <c>--console</c> (the in-app log console from the start).
/// </summary>
internal sealed class WindowOptions
{
    /// <summary>Makes the options; <paramref name="defaultFrames"/> is the frame count of a screenshot without --frames.</summary>
    public WindowOptions(int defaultFrames)
    {
        Frames = new Option<int>("--frames")
        {
            Description = "Frames to render before the screenshot",
            HelpName = "N",
            DefaultValueFactory = _ => defaultFrames,
            // Parsed here: a validator reading the value of a word that is no number threw out of the parser.
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
                r.AddError($"--frames takes a whole number of at least 1, not '{text}'.");
                return 0;
            },
        };
    }

    /// <summary>The PNG to save after <see cref="Frames"/> frames.</summary>
    public Option<FileInfo?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save a PNG of the window after --frames frames, then exit",
        HelpName = "FILE",
    };

    /// <summary>Frames to render before the screenshot.</summary>
    public Option<int> Frames { get; }

    /// <summary>Scripted steps.</summary>
    public Option<string[]> Do { get; } = new("--do")
    {
        Description = "A step to play once the first screen is up, repeatable, in order: press:PATH (tap the button at PATH "
            + "under the topmost screen), key:NAME (back, a, b = turn the orientation, c, d, ...), wait:SECONDS, shot:FILE, quit. "
            + "A step that cannot be done exits with code 3",
        HelpName = "STEP",
        AllowMultipleArgumentsPerToken = false,
    };

    /// <summary>Where the window goes on the screen.</summary>
    public Option<string?> At { get; } = new("--window-at")
    {
        Description = "Put the window's top-left corner at X,Y on the screen (shrunk to fit the screen from there; a corner off the screen comes back just far enough for the window)",
        HelpName = "X,Y",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (ParsePosition(text) == null) r.AddError($"--window-at takes X,Y in pixels (0 or more), not '{text}'.");
            return text;
        },
    };

    /// <summary>Shows the in-app console from the start.</summary>
    public Option<bool> Console { get; } = new("--console")
    {
        Description = "Show the in-app log console from the start (the backquote key shows and hides it)",
    };

    /// <summary>
    /// Adds the options to a command (without the screenshot pair for a command that saves its own, without
    /// <c>--console</c> for one whose window has no place for it).
    /// </summary>
    public void AddTo(Command command, bool withScreenshot = true, bool withConsole = true)
    {
        if (withScreenshot)
        {
            command.Add(Screenshot);
            command.Add(Frames);
        }
        command.Add(Do);
        command.Add(At);
        if (withConsole) command.Add(Console);
    }

    /// <summary>"X,Y" as a screen position, or null when it is not two whole numbers of 0 or more.</summary>
    public static (int X, int Y)? ParsePosition(string text)
    {
        var parts = text.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out int x)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out int y)
            ? (x, y) : null;
    }

    /// <summary>
    /// Reads the steps; a malformed one gives null and the error, and so does a picture (the screenshot or a shot
    /// step) that cannot be written, so that nothing runs before it is refused.
    /// </summary>
    public IReadOnlyList<ScriptStep>? ReadSteps(ParseResult result, out string? error)
    {
        var steps = new List<ScriptStep>();
        foreach (var text in result.GetValue(Do) ?? [])
        {
            try
            {
                steps.Add(ScriptStep.Parse(text));
            }
            catch (FormatException e)
            {
                error = "--do " + e.Message;
                return null;
            }
        }
        var pictures = steps.Where(s => s.Kind == ScriptStepKind.Shot).Select(s => s.Argument).Prepend(result.GetValue(Screenshot)?.FullName);
        foreach (var path in pictures)
        {
            if (path == null || OutputFile.Problem(path) is not { } problem) continue;
            error = $"cannot write {path}: {problem}";
            return null;
        }
        error = null;
        return steps;
    }

    /// <summary>The host options for the screenshot, on top of the given ones.</summary>
    public WindowHostOptions HostOptions(ParseResult result, WindowHostOptions? basis = null) => (basis ?? new WindowHostOptions()) with
    {
        ScreenshotPath = result.GetValue(Screenshot)?.FullName,
        ScreenshotFrames = result.GetValue(Frames),
        Position = result.GetValue(At) is { } at ? ParsePosition(at) : (basis ?? new WindowHostOptions()).Position,
    };
}
