-- Item table of the demo game: id -> name, icon, price, slot, start, desc (see demo/luaconfig/items.lua).
-- Second content version: new potions, the sword costs less.
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 100, slot = "hand", desc = "A short blade of beaten copper. Light, cheap and quick to draw." },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90, slot = "offhand", desc = "Oak planks under an iron rim; it has turned many a stray arrow." },
    [2001] = { name = "Red Potion", icon = "potion", price = 15, start = 3, desc = "Tastes of cherries and smoke. Drink it to feel a little braver." },
    [2002] = { name = "Blue Potion", icon = "potion", price = 25, desc = "Cold as a mountain stream; clears the head after a long walk." },
    [2003] = { name = "Green Potion", icon = "potion", price = 40, start = 0, desc = "Brewed from meadow herbs. Nobody quite knows what it does." },
}
