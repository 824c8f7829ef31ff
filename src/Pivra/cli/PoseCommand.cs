/*
 * Turns each picture into a fixed-size frame, runs one shared detector over it and writes the
 * result to standard output as a line of JSON, while errors go elsewhere so that the output stays
 * parseable. Run takes the pictures in argument order: it checks the overlay paths, loads the
 * detector, then for each picture reads, detects, prints and, if asked, draws and saves. The
 * detector and the record are reused, so a picture's results must be written out before the next
 * one is detected. An unreadable picture is skipped and remembered in the exit code, whereas a
 * refused detection or a failed overlay write ends the run.
 */
using Pivra.Capture;
using Pivra.Engine.Resources;
using System.CommandLine;
using System.Text.Json;
using Pivra.Pose;

namespace Pivra.Cli;

/// <summary>
/// <c>pivra pose IMAGE...</c>: runs the detector on the frame the camera screen would make of each picture (scaled
/// to 640 high and centre-cropped to 360 x 640) and prints one JSON line per picture, with the part of the picture
/// the frame shows; <c>--overlay</c> also draws what was found.
/// </summary>
internal static class PoseCommand
{
    public static Command Create()
    {
        var images = new Argument<string[]>("IMAGE") { Arity = ArgumentArity.OneOrMore, Description = "Pictures to look at (any format ffmpeg reads)" };
        var overlay = new Option<string?>("--overlay") { Description = "Write a PNG of the frame with the joints and bones drawn (FILE-2.png and on for further pictures)" };
        var rotation = new Option<int>("--rotation") { Description = "Quarter-turns clockwise that stand the people upright (0 to 3)" };
        var command = new Command("pose", "Find people and their joints in pictures, as JSON lines. Each picture is scaled to 640 "
            + "pixels high and centre-cropped to the detector's 360 x 640 frame (a narrower one is centred on black), as the camera "
            + "screen does; the joints are in the frame's pixels, and \"used\" gives the part of the picture the frame shows, in "
            + "the picture's pixels (x, y, width, height; beyond its edges where it is narrower)") { images, overlay, rotation };
        command.SetAction(result => Run(result.GetValue(images)!, result.GetValue(overlay), result.GetValue(rotation)));
        return command;
    }

    /// <summary>
    /// Returns 0 when all pictures were handled, 1 when the model did not load or some picture
    /// could not be read, and 2 when an overlay cannot be written or the detector refuses its
    /// input.
    /// </summary>
    private static int Run(string[] images, string? overlay, int rotation)
    {
        // Checks one path per picture before the model is loaded, so a bad output path is refused
        // before any JSON is printed.
        if (overlay != null && OutputCheck.Refuse("pivra pose", [.. images.Select((_, i) => OverlayPath(overlay, i))]) is { } refused) return refused;
        // The threads it settles on are of no use to the JSON lines; only a model it cannot load is reported.
        using var detector = new PoseDetector(new PoseOptions { Smoothing = false, Note = static _ => { } });
        if (detector.LoadError is not null)
            return 1;
        var failed = false;
        var record = new human();
        for (var i = 0; i < images.Length; i++)
        {
            var frame = ImageFrame.Read(images[i], out var crop, out var error);
            if (frame is null)
            {
                Console.Error.WriteLine($"pivra pose: {error}");
                failed = true;
                // The index still advances, so overlay numbers follow the argument position: if
                // the second of three pictures is unreadable, the third is still saved as
                // FILE-3.png.
                continue;
            }
            // Each picture stands on its own: nobody is carried over from the one before.
            detector.Reset();
            // The frame is RGBA with 4 bytes a pixel, so a row of 360 pixels has a stride of 1440
            // bytes. The result is the number of people found, or a negative DetectError.
            var people = detector.Detect(frame, (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888, ImageFrame.Width, ImageFrame.Height, ImageFrame.Width * 4, rotation, ref record);
            // Ends the whole run instead of skipping: the rotation is the same for all pictures,
            // so a bad one would be refused each time. Lines already printed stand.
            if (people < 0)
            {
                Console.Error.WriteLine($"pivra pose: {images[i]}: refused ({(DetectError)people})" + (people == (int)DetectError.InvalidRotation ? ", --rotation must be 0 to 3" : ""));
                return 2;
            }
            // Printed before the overlay is saved, so a failed write does not cost this picture
            // its JSON line.
            Console.WriteLine(ToJson(images[i], crop, rotation, detector, record, people));
            if (overlay is not null)
            {
                // Draws into the frame's own pixels, which are then saved, so this has to come
                // after detection.
                PoseOverlay.Draw(frame, ImageFrame.Width, ImageFrame.Height, record, people);
                try
                {
                    PngEncoder.Save(OverlayPath(overlay, i), frame, ImageFrame.Width, ImageFrame.Height);
                }
                catch (IOException e)
                {
                    return OutputCheck.Failed("pivra pose", e);
                }
            }
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// The first picture gets the path as given; later ones get their 1-based position before the
    /// extension, so index 1 turns "out/a.png" into "out/a-2.png".
    /// </summary>
    private static string OverlayPath(string path, int index) =>
        index == 0 ? path : Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{index + 1}{Path.GetExtension(path)}");

    private static string ToJson(string image, FrameCrop crop, int rotation, PoseDetector detector, in human record, int people)
    {
        using var text = new MemoryStream();
        // The writer buffers, so its block must close, which flushes it, before the stream is read
        // below.
        using (var json = new Utf8JsonWriter(text))
        {
            json.WriteStartObject();
            json.WriteString("image", image);
            json.WriteNumber("width", ImageFrame.Width);
            json.WriteNumber("height", ImageFrame.Height);
            json.WriteNumber("rotation", rotation);
            json.WriteStartObject("picture");
            json.WriteNumber("width", crop.PictureWidth);
            json.WriteNumber("height", crop.PictureHeight);
            json.WriteEndObject();
            json.WriteStartObject("used");
            // In picture pixels, not frame pixels: a 1920 x 1280 picture is halved to 960 x 640,
            // so the frame shows a part 720 wide and 1280 high starting at x 600. For a narrower
            // picture x is negative.
            json.WriteNumber("x", Math.Round(crop.X, 2));
            json.WriteNumber("y", Math.Round(crop.Y, 2));
            json.WriteNumber("width", Math.Round(crop.Width, 2));
            json.WriteNumber("height", Math.Round(crop.Height, 2));
            json.WriteEndObject();
            json.WriteStartArray("people");
            // Only the first people slots belong to this picture, as the record is reused; with
            // nobody found the array is empty.
            for (var slot = 0; slot < people; slot++)
            {
                json.WriteStartObject();
                // The score comes from the detector, not the record, so it has to be read before
                // the next Reset or Detect.
                json.WriteNumber("score", Math.Round(detector.Score(slot), 4));
                json.WriteStartArray("joints");
                var points = record.skeletons[slot].points;
                // Writes all points, including those not detected, so a joint keeps the same array
                // position for each person; readers should check "detect" before using x and y.
                for (var j = 0; j < skeleton.PointCount; j++)
                {
                    json.WriteStartObject();
                    json.WriteNumber("x", Math.Round(points[j].x, 2));
                    json.WriteNumber("y", Math.Round(points[j].y, 2));
                    json.WriteBoolean("detect", points[j].detect != 0);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }
}
