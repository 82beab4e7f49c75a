using Redline.Content;
using Redline.Content.Garage;

// Computes content the game measures on itself and writes it into the content folder:
//   upgrades [CONTENT_DIR]   the shop's upgrade figures (content/upgrade-figures.json)
if (args.Length < 1 || args[0] != "upgrades")
{
    Console.Error.WriteLine("usage: Redline.ContentTool upgrades [CONTENT_DIR]");
    return 2;
}
string folder = args.Length > 1 ? args[1] : FindContent();
var content = ContentSource.Load(folder);
var figures = UpgradeFigures.MeasureAll(content, Console.WriteLine);
var path = Path.Combine(folder, UpgradeFigures.FileName);
File.WriteAllBytes(path, UpgradeFigures.Serialize(figures));
Console.Write(UpgradeFigures.Report(figures));
Console.WriteLine("wrote " + path);
return 0;

static string FindContent()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "content", "cars.json"))) return Path.Combine(d.FullName, "content");
    throw new DirectoryNotFoundException("no content/cars.json above the current folder; give the content folder");
}
