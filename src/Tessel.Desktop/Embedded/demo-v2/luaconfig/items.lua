-- Item table of the demo game: id -> name, icon, price, slot, start (see demo/luaconfig/items.lua).
-- Second content version: new potions, the sword costs less.
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 100, slot = "hand" },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90, slot = "offhand" },
    [2001] = { name = "Red Potion", icon = "orb", price = 15, start = 3 },
    [2002] = { name = "Blue Potion", icon = "orb", price = 25 },
    [2003] = { name = "Green Potion", icon = "orb", price = 40, start = 0 },
}
