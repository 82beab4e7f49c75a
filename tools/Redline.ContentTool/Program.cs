using Redline.Content;
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Platform.Storage;

// Computes content the game measures on itself and writes it into the content folder:
//   upgrades [CONTENT_DIR]   the shop's upgrade figures (content/upgrade-figures.json)
//   medals [CONTENT_DIR]     every track and mode's medal times (content/medals.json)
if (args.Length < 1 || args[0] is not ("upgrades" or "medals"))
{
    Console.Error.WriteLine("usage: Redline.ContentTool upgrades|medals [CONTENT_DIR]");
    return 2;
}
string folder = args.Length > 1 ? args[1] : FindContent();
var content = ContentSource.Load(folder);
string path;
if (args[0] == "upgrades")
{
    var figures = UpgradeFigures.MeasureAll(content, Console.WriteLine);
    path = Path.Combine(folder, UpgradeFigures.FileName);
    DurableFile.Write(path, UpgradeFigures.Serialize(figures));
    Console.Write(UpgradeFigures.Report(figures));
}
else
{
    var medals = Medals.ComputeAll(content, Console.WriteLine);
    path = Path.Combine(folder, Medals.FileName);
    DurableFile.Write(path, Medals.Serialize(medals));
    Console.Write(Medals.Report(medals));
}
Console.WriteLine("wrote " + path);
return 0;

static string FindContent()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "content", "cars.json"))) return Path.Combine(d.FullName, "content");
    throw new DirectoryNotFoundException("no content/cars.json above the current folder; give the content folder");
}
