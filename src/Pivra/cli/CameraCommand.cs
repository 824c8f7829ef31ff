/*
 * Lists the cameras, or drives the app's WebCam source without a window until one frame can be
 * saved as a PNG. Create wires the options and picks List or Snapshot. Snapshot steps a headless
 * host itself, because WebCam opens its device in a routine and takes frames in an update handler,
 * and both advance with the host's frames. Exit codes are 2 for wrong usage and 1 for a camera
 * that gives no picture.
 */
using Pivra.Capture;
using Pivra.Engine.Resources;
using System.CommandLine;
using System.Diagnostics;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;

namespace Pivra.Cli;

/// <summary>
/// <c>pivra camera --list</c> prints the camera devices; <c>pivra camera --snapshot FILE [--camera NAME|FILE]</c>
/// saves one frame as the WebCam source delivers it (a file given as the camera is played as a virtual device).
/// </summary>
internal static class CameraCommand
{
    private static readonly TimeSpan firstFrameWait = TimeSpan.FromSeconds(15);

    /// <summary>Makes the command.</summary>
    public static Command Create()
    {
        var list = new Option<bool>("--list") { Description = "Print the camera devices, one a line" };
        var snapshot = new Option<string?>("--snapshot") { Description = "Save one camera frame to this PNG file" };
        var capture = new CaptureOptions();
        var command = new Command("camera", "Camera devices: list them or save one frame");
        command.Add(list);
        command.Add(snapshot);
        capture.AddTo(command);
        command.SetAction(result =>
        {
            // Applied before the choice below, so a file given as the camera is already a listed
            // device when List or Snapshot reads the devices.
            if (capture.Apply(result, AppSettings.Current) is { } error)
            {
                Console.Error.WriteLine("pivra camera: " + error);
                return 2;
            }
            // Snapshot wins when both options are given. A non-null result of Refuse is the exit
            // code, and the camera is then not opened.
            if (result.GetValue(snapshot) is { } file) return OutputCheck.Refuse("pivra camera", file) ?? Snapshot(file);
            if (result.GetValue(list)) return List();
            Console.Error.WriteLine("pivra camera: give --list or --snapshot FILE");
            return 2;
        });
        return command;
    }

    private static int List()
    {
        var devices = CameraDevices.List();
        if (devices.Count == 0) Console.WriteLine("no camera devices");
        foreach (var d in devices)
            Console.WriteLine($"{d.Name}\t{d.Kind}\t{(d.IsFrontFacing ? "front-facing" : "back-facing")}\t{d.Source}");
        return 0;
    }

    private static int Snapshot(string file)
    {
        var devices = CameraDevices.List();
        if (devices.Count == 0)
        {
            Console.Error.WriteLine("pivra camera: no camera devices");
            return 1;
        }
        using var host = new HeadlessHost();
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        var cam = new WebCam();
        // The first listed device is the one asked for; start the way it faces so that it is the one opened.
        cam.Start(devices[0].IsFrontFacing);
        var watch = Stopwatch.StartNew();
        try
        {
            while (!cam.HasDevice)
            {
                // The second condition gives up early on a texture that has a device but neither
                // plays nor has a process. While WebCam has made no texture yet, the time limit
                // alone ends the wait.
                if (watch.Elapsed > firstFrameWait || cam.Texture is { IsPlaying: false, ProcessId: null, Device: not null })
                {
                    Console.Error.WriteLine($"pivra camera: no frame from \"{devices[0].Name}\" (see the log line above)");
                    return 1;
                }
                host.Step();
                Thread.Sleep(5);
            }
            try
            {
                PngEncoder.Save(file, cam.Pixels32, cam.Width, cam.Height);
            }
            catch (IOException e)
            {
                return OutputCheck.Failed("pivra camera", e);
            }
            Console.WriteLine($"saved a {cam.Width}x{cam.Height} frame of \"{cam.Texture!.DeviceName}\" to {file} after {watch.ElapsedMilliseconds} ms");
            return 0;
        }
        catch (MediaException e)
        {
            Log.Error("pivra camera: " + e.Message);
            return 1;
        }
        finally
        {
            // Stop detaches WebCam's static update handler and disposes the texture, so the
            // message above reads the size and device name first.
            cam.Stop();
        }
    }
}
