using System.Runtime.CompilerServices;
using Redline.Content.Data;
using Redline.Content.Roster;
using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>
/// Where one game's content comes from: the roster read from a cars file and the folder of map files.
/// The build list and every scene builder take the same source, so the garage, the track preparation and
/// the race all use one roster.
/// </summary>
public sealed class ContentSource
{
    // The car templates of each engine that built from this source: the shop changes them in place, so
    // every scene of one run must see the same objects.
    private readonly ConditionalWeakTable<Engine, SceneObject[]> _templates = new();
    private readonly object _gate = new();
    // Cars built on a worker before any engine asked (BuildTemplatesAhead); the first engine takes them.
    private Task<SceneObject[]>? _ahead;

    public ContentSource(RosterData roster, string mapsFolder)
    {
        Roster = roster;
        MapsFolder = mapsFolder;
    }

    /// <summary>The roster, read and checked.</summary>
    public RosterData Roster { get; }

    /// <summary>The folder the map files are read from.</summary>
    public string MapsFolder { get; }

    /// <summary>Reads <c>cars.json</c> of <paramref name="folder"/> now (a bad file throws <see cref="ContentDataException"/>); maps come from its <c>maps</c> folder.</summary>
    public static ContentSource Load(string folder) =>
        new(RosterData.Load(Path.Combine(folder, "cars.json")), Path.Combine(folder, "maps"));

    /// <summary>The content shipped beside the program.</summary>
    public static ContentSource Load() => Load(ContentFiles.Root);

    /// <summary>Reads and checks one map file of <see cref="MapsFolder"/>; its opponents must be cars of the roster.</summary>
    public MapData LoadMap(string file) => MapData.Load(Path.Combine(MapsFolder, file), Roster.Ids);

    /// <summary>The same roster with the map files read from another folder.</summary>
    public ContentSource WithMaps(string mapsFolder) => new(Roster, mapsFolder);

    /// <summary>
    /// Starts building the roster's cars on a worker, for the first engine that asks for templates:
    /// compiling the car code on first use is the slowest part of the first scene's build, and this
    /// lets it run while the saves load.
    /// </summary>
    public void BuildTemplatesAhead()
    {
        lock (_gate) _ahead ??= Task.Run(() => CarRoster.BuildLoose(Roster));
    }

    /// <summary>The roster's car templates for <paramref name="engine"/>, in garage order; built on the first call, the same objects after.</summary>
    public SceneObject[] Templates(Engine engine)
    {
        lock (_gate)
        {
            if (!_templates.TryGetValue(engine, out var templates))
            {
                if (_ahead is { } ahead)
                {
                    _ahead = null;
                    templates = CarRoster.Mark(ahead.GetAwaiter().GetResult(), engine);
                }
                else templates = CarRoster.Build(engine, Roster);
                _templates.Add(engine, templates);
            }
            return templates;
        }
    }
}
