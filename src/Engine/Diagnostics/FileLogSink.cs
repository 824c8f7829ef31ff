using System.Globalization;
using System.Text;
using Pivra.Engine.Platform;

namespace Pivra.Engine.Diagnostics;

/// <summary>
/// Appends log lines, with time and level, to a file (by default "logs/pivra.log" in the persistent-data folder).
/// A file grown past <see cref="MaxBytes"/> is moved to ".1" when the sink opens, so logs never grow without bound.
/// Any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which an old log is set aside when a sink opens.</summary>
    public const long MaxBytes = 5 * 1024 * 1024;

    private readonly StreamWriter writer;
    private readonly object gate = new();

    /// <summary>Opens (appending) the given file, or the default one.</summary>
    public FileLogSink(string? path = null)
    {
        FilePath = path ?? Path.Combine(AppPaths.PersistentDataPath, "logs", "pivra.log");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length > MaxBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
        writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The log file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (gate) writer.WriteLine($"{stamp} [{level.Name()}] {text}");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
