namespace Pivra.Engine.Resources;

/// <summary>
/// Files a command writes for the user (pictures, snapshots): checked before the work starts, and written whole or
/// not at all, through a temporary file beside the target that is renamed over it once complete.
/// </summary>
public static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot be written (its folder is made when missing), or null when it can.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var probe = TemporaryBeside(full);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Writes the file through a temporary one renamed over the target, so a failure never leaves half a file.
    /// A failure is an <see cref="IOException"/> whose message names the path and the reason.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            temporary = TemporaryBeside(full);
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) write(file);
            File.Move(temporary, full, overwrite: true);
            temporary = null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            throw new IOException($"cannot write {path}: {e.Message}", e);
        }
        finally
        {
            if (temporary != null) TryDelete(temporary);
        }
    }

    /// <summary>True for the errors a file that cannot be written raises.</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static string TemporaryBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the target was left as it was.
        }
    }
}
