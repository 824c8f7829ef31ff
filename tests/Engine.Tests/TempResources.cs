/*
 * Gives a test its own temporary resources folder: the constructor creates it and points the
 * engine's static resource root at it, the chainable writers fill it, and Dispose deletes it with
 * everything inside.
 */
using Pivra.Engine.Diagnostics;
using EngineResources = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Tests;

/// <summary>A throw-away resources folder that the test's host loads from (make the host first: the folder is its setting).</summary>
internal sealed class TempResources : IDisposable
{
    public TempResources()
    {
        Root = Directory.CreateTempSubdirectory("pivra-res-").FullName;
        EngineResources.Root = Root;
    }

    public string Root { get; }

    public TempResources File(string relativePath, byte[] contents)
    {
        var full = Path.Combine(Root, relativePath);
        // WriteAllBytes does not create folders, so the missing parents of a nested path are made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, contents);
        return this;
    }

    public TempResources Text(string relativePath, string contents) => File(relativePath, System.Text.Encoding.UTF8.GetBytes(contents));

    public TempResources Png(string relativePath, int w, int h, (byte, byte, byte, byte) color) =>
        File(relativePath, TestPng.Encode(w, h, (_, _) => color));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
