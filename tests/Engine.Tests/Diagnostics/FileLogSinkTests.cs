/*
 * Writes lines through a file log sink in a temporary directory, then reads the files back to
 * check the line format and the size limit.
 */
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void LinesAppendWithTheirLevelAndAnOversizedLogIsSetAsideOnOpen()
    {
        var file = Path.Combine(dir, "logs", "pivra.log");
        using (var sink = new FileLogSink(file))
        {
            sink.Write(LogLevel.Log, "started");
            sink.Write(LogLevel.Error, "连接失败");
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Log] started", lines[0]);
        Assert.EndsWith("[Error] 连接失败", lines[1]);

        // One byte over the limit is enough: the next open moves this file to the name ending in
        // .1, and the new log holds just the line written afterwards.
        File.WriteAllBytes(file, new byte[FileLogSink.MaxBytes + 1]);
        using (var sink = new FileLogSink(file)) sink.Write(LogLevel.Warning, "fresh");
        Assert.Equal(FileLogSink.MaxBytes + 1, new FileInfo(file + ".1").Length);
        Assert.Single(File.ReadAllLines(file));
    }
}
