-- Item table of the demo game: id -> name, icon, price; an item with a slot is worn there (one at a time), any
-- other is used up; start is how many a newcomer carries (one when not given).
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 120, slot = "hand" },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90, slot = "offhand" },
    [2001] = { name = "Red Potion", icon = "orb", price = 15, start = 3 },
}
