namespace Pivra.Tests.Capture;

/// <summary>The camera link with a pose model that is missing or broken: one error line in the app's log, no joints sent.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class PoseModelErrorTests : IDisposable
{
    private readonly DirectoryInfo cache = Directory.CreateTempSubdirectory("pivra-cache-");

    public void Dispose() => cache.Delete(true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_model_that_cannot_be_loaded_is_one_error_line_and_the_detector_sends_nothing(bool corrupt)
    {
        if (corrupt)
        {
            var model = Path.Combine(cache.FullName, "pivra", "models", "movenet-multipose.onnx");
            Directory.CreateDirectory(Path.GetDirectoryName(model)!);
            File.WriteAllBytes(model, new byte[4096]);
        }
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        using var link = new PivraProcess(null,
            ["link", "--camera", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg", "--seconds", "60", "--address", address],
            new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache.FullName });
        // The model is loaded at the first detect, once the camera's first frame is in: wait for that, then a few more frames.
        Wait.Until(() => link.ErrorLines.Any(l => l.Contains("pose model", StringComparison.Ordinal)) || link.Process.HasExited, 60);
        Thread.Sleep(1000);
        link.Signal("TERM");
        link.Finish(30);
        var modelLines = link.ErrorLines.Where(l => l.Contains("pose model", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("[error] pose model ", Assert.Single(modelLines));
        var summary = Assert.Single(link.Lines, l => l.StartsWith("camera messi5.jpg: ", StringComparison.Ordinal));
        Assert.Contains(" 0 with people", summary);
        Assert.Contains("; 0 joints messages sent", summary);
    }
}
