using Pivra.ModelConverter;

// Converts the MoveNet MultiPose TF.js graph model into the ONNX file the pose library loads.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ModelConverter MODEL.json OUT.onnx");
    return 2;
}
try
{
    var model = TfjsModel.Load(args[0]);
    var converter = new MoveNetConverter(model);
    var bytes = converter.Convert();
    var target = Path.GetFullPath(args[1]);
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    // Written beside the target and renamed, so a broken run never leaves a half file where the library looks.
    var partial = target + ".partial";
    File.WriteAllBytes(partial, bytes);
    File.Move(partial, target, overwrite: true);
    Console.WriteLine($"wrote {target}: {converter.NodeCount} nodes, {bytes.Length} bytes");
    return 0;
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"model converter: {e.Message}");
    return 1;
}
