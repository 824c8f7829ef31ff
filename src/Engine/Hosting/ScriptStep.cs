using System.Globalization;

namespace Pivra.Engine.Hosting;

/// <summary>One step of a script that drives a host from outside: "press:PATH", "key:NAME", "wait:SECONDS", "shot:FILE" or "quit".</summary>
public sealed record ScriptStep(ScriptStepKind Kind, string Argument, string Text)
{
    /// <summary>The forms a step takes, for help texts and error messages.</summary>
    public const string Forms = "press:PATH, key:NAME, wait:SECONDS, shot:FILE, quit";

    /// <summary>Seconds of a wait step.</summary>
    public double Seconds => Kind == ScriptStepKind.Wait ? double.Parse(Argument, CultureInfo.InvariantCulture) : 0;

    /// <summary>Reads one step; a malformed one throws <see cref="FormatException"/> with a message that names it.</summary>
    public static ScriptStep Parse(string text)
    {
        if (text == "quit") return new ScriptStep(ScriptStepKind.Quit, "", text);
        int colon = text.IndexOf(':');
        var (name, argument) = colon < 0 ? (text, "") : (text[..colon], text[(colon + 1)..]);
        var kind = name switch
        {
            "press" => ScriptStepKind.Press,
            "key" => ScriptStepKind.Key,
            "wait" => ScriptStepKind.Wait,
            "shot" => ScriptStepKind.Shot,
            _ => throw new FormatException($"unknown step \"{text}\" (steps: {Forms})"),
        };
        if (argument.Length == 0) throw new FormatException($"step \"{text}\" needs a value after \"{name}:\"");
        if (kind == ScriptStepKind.Wait &&
            (!double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0))
            throw new FormatException($"step \"{text}\": the seconds must be a number of at least 0");
        return new ScriptStep(kind, argument, text);
    }
}
