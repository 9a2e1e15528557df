namespace Tessel;

/// <summary>
/// The cache of loaded navigation maps, keyed by map id. Scripts load a map per scene and keep it until
/// they clear it; a second load under a cached id is ignored.
/// </summary>
[ScriptVisible("Navigation maps by scene number.")]
public class MapManager : Manager
{
    [ScriptVisible("The loaded maps by scene number (a copy: a change made by a script stays in the script).", ReadOnly = true)]
    public Dictionary<uint, Map> mapCacher = new();
    /// <summary>Kept for the scripts; the manager itself never reads or sets it.</summary>
    [ScriptVisible("A flag kept for the scripts; the host never reads or sets it.")]
    public bool MapLoaded;
    [ScriptVisible("Scene number of the current map.")]
    public uint currentMapId;
    [ScriptVisible("Logic width of a screen in cells.")]
    public uint logicWidth = 60;
    [ScriptVisible("Logic height of a screen in cells.")]
    public uint logicHeight = 30;

    [ScriptVisible("Loads a map file's bytes as the map of a scene and makes it current.")]
    public void LoadMap(uint mapId, byte[] txt)
    {
        currentMapId = mapId;
        LoadOtherMap(mapId, txt);
    }

    /// <summary>Loads and caches a map without making it current. A bad file raises and caches nothing.</summary>
    [ScriptVisible("Loads a map for a scene without making it current.")]
    public void LoadOtherMap(uint mapId, byte[] txt)
    {
        if (mapCacher.ContainsKey(mapId)) return;
        var map = new Map { logicX = logicWidth, logicY = logicHeight };
        map.LoadData(txt);
        // A game loads its maps behind a loading screen, where labelling the walkable regions costs a few
        // milliseconds nobody sees; left to the first search, that search (often a click on an unreachable spot)
        // would pay them while the player waits.
        map.findWayObj?.BuildComponents();
        mapCacher[mapId] = map;
    }

    [ScriptVisible("The current map.")]
    public Map CurMap() => MapByScene(currentMapId);

    [ScriptVisible("The map of a scene.")]
    public Map MapByScene(uint sceneId)
        => mapCacher.TryGetValue(sceneId, out var m) ? m : throw new KeyNotFoundException($"map {sceneId} is not loaded");

    [ScriptVisible("Forgets the map of a scene.")]
    public void ClearMap(uint mapId) => mapCacher.Remove(mapId);
}
