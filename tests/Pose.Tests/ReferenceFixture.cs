using System.IO.Compression;
using System.Text.Json;

namespace Pivra.Pose.Tests;

/// <summary>One sample of the committed TF.js reference run: the exact input tensor and the model's output.</summary>
public sealed class ReferenceFixture
{
    private ReferenceFixture(string name, int width, int height, byte[] rgb, float[][] candidates)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgb = rgb;
        Candidates = candidates;
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "reference");

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Interleaved RGB bytes, row by row, as TF.js was given them.</summary>
    public byte[] Rgb { get; }

    /// <summary>Six rows of 56: 17 x (y, x, score), box, person score.</summary>
    public float[][] Candidates { get; }

    public override string ToString() => Name;

    public static IReadOnlyList<ReferenceFixture> LoadAll()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "reference.json")));
        var list = new List<ReferenceFixture>();
        foreach (var sample in json.RootElement.GetProperty("samples").EnumerateArray())
        {
            using var file = File.OpenRead(Path.Combine(Folder, sample.GetProperty("tensor").GetString()!));
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var bytes = new MemoryStream();
            gzip.CopyTo(bytes);
            var rows = sample.GetProperty("candidates").EnumerateArray()
                .Select(r => r.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray();
            list.Add(new ReferenceFixture(sample.GetProperty("name").GetString()!, sample.GetProperty("width").GetInt32(),
                sample.GetProperty("height").GetInt32(), bytes.ToArray(), rows));
        }
        return list;
    }
}
