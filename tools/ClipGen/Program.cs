/*
 * Runs the generator: it finds the assets folder, writes one clip file per motion, then the table
 * that ties animation names to those clips. Existing files of the same names are overwritten. The
 * exit code is 1 without an assets folder and 0 on success; a table entry with an unknown clip
 * ends the run with an exception.
 */
using System.Text;
using GumLab.Tools.ClipGen;

// Writes assets/Lab/Animations/*.yaml and the animations table assets/Lab/ResourceLists/Animations.yaml.
string? assets = args.Length > 0 ? args[0] : FindAssets();
if (assets is null || !Directory.Exists(assets))
{
    Console.Error.WriteLine("ClipGen: no assets folder found; pass it as the first argument.");
    return 1;
}

string clipFolder = Path.Combine(assets, "Lab", "Animations");
string listFolder = Path.Combine(assets, "Lab", "ResourceLists");
Directory.CreateDirectory(clipFolder);
Directory.CreateDirectory(listFolder);

foreach (Motion motion in Motions.All)
{
    string file = Path.Combine(clipFolder, motion.Name + ".yaml");
    File.WriteAllText(file, ClipWriter.Write(motion));
    Console.WriteLine($"{file}: {motion.Length} s at {motion.FrameRate} keys/s");
}

var table = new StringBuilder();
table.Append("# The animation clips by the names the game asks for. Made by tools/ClipGen: the names without a clip of their\n");
table.Append("# own play the nearest motion.\n");
table.Append("type: ResourceList\n");
table.Append("list:\n");
foreach ((string name, string clip) in AnimationTable.Entries)
{
    // Checked before the table is written, so a mistyped clip leaves the old table file in place,
    // although the clips are already new.
    if (!Motions.All.Any(m => m.Name == clip)) throw new InvalidOperationException($"{name} maps to the unknown clip {clip}");
    table.Append("  - { Name: ").Append(name).Append(", Path: Lab/Animations/").Append(clip).Append(" }\n");
}

string tableFile = Path.Combine(listFolder, "Animations.yaml");
File.WriteAllText(tableFile, table.ToString());
Console.WriteLine($"{tableFile}: {AnimationTable.Entries.Count} names");
return 0;

static string? FindAssets()
{
    // Climbs from the current directory up to the root; a folder named assets counts only if it
    // holds Main.yaml.
    for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
    {
        string candidate = Path.Combine(d.FullName, "assets");
        if (File.Exists(Path.Combine(candidate, "Main.yaml"))) return candidate;
    }

    return null;
}
