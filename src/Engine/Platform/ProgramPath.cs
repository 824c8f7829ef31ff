namespace Pivra.Engine.Platform;

/// <summary>Where a program's name leads, looked up the way exec does it.</summary>
public static class ProgramPath
{
    /// <summary>A name with a slash as it stands, a bare name the first file of that name on PATH; null when there is none.</summary>
    public static string? Find(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
