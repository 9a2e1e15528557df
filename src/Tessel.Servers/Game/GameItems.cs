using System.Text;

namespace Tessel.Servers.Game;

/// <summary>An item of the game's item table: worn in a slot when it has one, used up otherwise.</summary>
public sealed record GameItem(int Id, string Name, string? Slot, int Start)
{
    public bool Wearable => Slot != null;
}

/// <summary>The item table the server hands out from: the game's configuration table of items (luaconfig/items.lua).</summary>
public static class GameItems
{
    /// <summary>
    /// Reads an item table: "return { [id] = { name = "...", slot = "hand", start = 2, ... }, ... }". The name is
    /// required; slot (where the item is worn) and start (how many a newcomer carries, 1 when not given) are optional;
    /// other fields (icon, price...) are the client's.
    /// </summary>
    /// <exception cref="FormatException">The text is not such a table, or an entry's fields are not of their kinds.</exception>
    public static IReadOnlyList<GameItem> Parse(string text)
    {
        var items = new List<GameItem>();
        foreach (var (id, value) in ConfigTable.Entries(text))
        {
            if (id is < 1 or > int.MaxValue) throw new FormatException($"item {id}: an item id is 1 to {int.MaxValue}");
            if (ConfigTable.Field(value, "name") is not string { Length: > 0 } name) throw new FormatException($"item {id} has no name");
            string? slot = ConfigTable.Field(value, "slot") switch
            {
                null => null,
                string { Length: > 0 } s => s,
                _ => throw new FormatException($"item {id}: slot is a text naming where the item is worn"),
            };
            int start = ConfigTable.Field(value, "start") switch
            {
                null => 1,
                double d when d == Math.Floor(d) && d is >= 0 and <= GameFrames.MaxItemCount => (int)d,
                _ => throw new FormatException($"item {id}: start is a whole number 0 to {GameFrames.MaxItemCount}"),
            };
            items.Add(new GameItem((int)id, name, slot, start));
        }
        return items;
    }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="FormatException">It is not an item table.</exception>
    public static IReadOnlyList<GameItem> Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));
}
