-- Item table of the demo game: id -> name, icon, price.
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 120 },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90 },
    [2001] = { name = "Red Potion", icon = "orb", price = 15 },
}
