using Pivra.AssetGen;

// Writes the app's own sprites and sound cues into src/Pivra/Resources (or the folder given).
string resources = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Pivra", "Resources");
Sprites.WriteAll(resources);
HatSprites.WriteAll(resources);
GuideSprites.WriteAll(resources);
Sounds.WriteAll(resources);
Console.WriteLine($"assets written to {resources}");

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Pivra.slnx not found above " + AppContext.BaseDirectory);
}
