/*
 * Serves the ITEMS, USE and GIVE commands against a player's Bag (item id to count) and Worn (slot
 * to item id). Each handler holds _gate from its first check to its last queued frame, so BAG
 * frames leave in the order the bags changed. USE and GIVE look the item up through Carried, which
 * sends the refusal itself, and a success ends with the full bag from BagFrame.
 */
namespace Tessel.Servers.Game;

// Items: every newcomer carries the item table's starting counts; a player lists, wears or uses up, and gives.
public sealed partial class GameServer
{
    private void ListItems(GameConnection s)
    {
        lock (_gate)
        {
            if (s.Player is not { } p) { Notice(s, "log in first", GameCommand.Items); return; }
            s.Send(BagFrame(p));
        }
    }

    private void UseItem(GameConnection s, uint id)
    {
        string done;
        lock (_gate)
        {
            if (s.Player is not { } p) { Notice(s, "log in first", GameCommand.Use); return; }
            if (!Carried(s, p, id, GameCommand.Use, out var item, out int have)) return;
            if (item.Wearable)
            {
                // A slot holds one item id: using the worn item empties the slot, while using
                // another item of that slot replaces it. The bag count stays as it is either way.
                bool wearing = p.Worn.TryGetValue(item.Slot!, out int worn) && worn == item.Id;
                if (wearing) p.Worn.Remove(item.Slot!);
                else p.Worn[item.Slot!] = item.Id;
                done = $"{p.Name} {(wearing ? "takes off" : "wears")} {item.Name}";
            }
            else
            {
                if (have == 1) p.Bag.Remove(item.Id);
                else p.Bag[item.Id] = have - 1;
                done = $"{p.Name} uses {item.Name}";
            }
            s.Send(BagFrame(p));
        }
        // Raised after the lock is released, so subscribers do not hold up the world; refusals
        // have already returned.
        Activity?.Invoke(done);
    }

    private void GiveItem(GameConnection s, int to, uint id, ushort count)
    {
        string done;
        lock (_gate)
        {
            if (s.Player is not { } p) { Notice(s, "log in first", GameCommand.Give); return; }
            if (count == 0) { Notice(s, "give at least one", GameCommand.Give); return; }
            if (!_players.TryGetValue(to, out var target)) { Notice(s, $"there is no player {to}", GameCommand.Give); return; }
            if (target == p) { Notice(s, "you cannot give to yourself", GameCommand.Give); return; }
            if (target.Session == null) { Notice(s, $"{target.Name} is a bot and takes nothing", GameCommand.Give); return; }
            if (!Carried(s, p, id, GameCommand.Give, out var item, out int have)) return;
            if (have < count) { Notice(s, $"you carry {have} {item.Name}, not {count}", GameCommand.Give); return; }
            target.Bag.TryGetValue(item.Id, out int theirs);
            // The sum is an int, so it does not wrap at 16 bits: 65,530 held plus 5 passes, plus 6
            // is refused. BagFrame writes counts as a ushort and relies on this cap.
            if (theirs + count > GameFrames.MaxItemCount)
            {
                Notice(s, $"{target.Name} cannot carry more than {GameFrames.MaxItemCount} {item.Name}", GameCommand.Give);
                return;
            }
            if (have == count)
            {
                p.Bag.Remove(item.Id);
                // With the last copy gone, Worn must not keep naming it; the slot may hold a
                // different item, hence the id check.
                if (item.Wearable && p.Worn.TryGetValue(item.Slot!, out int worn) && worn == item.Id) p.Worn.Remove(item.Slot!);
            }
            else p.Bag[item.Id] = have - count;
            target.Bag[item.Id] = theirs + count;
            target.Session.Send(new MessageWriter(GameCommand.Given).Int(p.Id).String(p.Name).Uint((uint)item.Id).Ushort(count).ToFrame());
            target.Session.Send(BagFrame(target));
            s.Send(BagFrame(p));
            done = $"{p.Name} gives {target.Name} {count} {item.Name}";
        }
        Activity?.Invoke(done);
    }

    /// <summary>Whether the item exists and the player has one; if not, the player is told which it is.</summary>
    private bool Carried(GameConnection s, Player p, uint id, short command, out GameItem item, out int have)
    {
        have = 0;
        // The range test comes first because a larger uint would turn negative in the cast.
        if (id > int.MaxValue || !_items.TryGetValue((int)id, out item!))
        {
            Notice(s, $"there is no item {id}", command);
            item = null!;
            return false;
        }
        if (!p.Bag.TryGetValue(item.Id, out have) || have == 0)
        {
            Notice(s, $"you carry no {item.Name} ({item.Id})", command);
            return false;
        }
        return true;
    }

    private static byte[] BagFrame(Player p)
    {
        // Each item takes 7 bytes (id 4, count 2, worn 1), so two items make a 22-byte frame with
        // header, command and item count.
        var w = new MessageWriter(GameCommand.Bag).Ushort((ushort)p.Bag.Count);
        foreach (var (id, n) in p.Bag)
        {
            // The flag covers the whole stack: two carried with one worn is a single entry, count
            // 2, worn 1.
            bool worn = p.Worn.ContainsValue(id);
            w.Uint((uint)id).Ushort((ushort)n).Byte(worn ? (byte)1 : (byte)0);
        }
        return w.ToFrame();
    }
}
