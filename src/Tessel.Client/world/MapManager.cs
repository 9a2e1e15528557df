namespace Tessel;

/// <summary>
/// The cache of loaded navigation maps, keyed by map id. Scripts load a map per scene and keep it until
/// they clear it; a second load under a cached id is ignored.
/// </summary>
public class MapManager : Manager
{
    public Dictionary<uint, Map> mapCacher = new();
    /// <summary>Kept for the scripts; the manager itself never reads or sets it.</summary>
    public bool MapLoaded;
    public uint currentMapId;
    public uint logicWidth = 60;
    public uint logicHeight = 30;

    public void LoadMap(uint mapId, byte[] txt)
    {
        currentMapId = mapId;
        LoadOtherMap(mapId, txt);
    }

    /// <summary>Loads and caches a map without making it current. A bad file raises and caches nothing.</summary>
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

    public Map CurMap() => MapByScene(currentMapId);

    public Map MapByScene(uint sceneId)
        => mapCacher.TryGetValue(sceneId, out var m) ? m : throw new KeyNotFoundException($"map {sceneId} is not loaded");

    public void ClearMap(uint mapId) => mapCacher.Remove(mapId);
}
