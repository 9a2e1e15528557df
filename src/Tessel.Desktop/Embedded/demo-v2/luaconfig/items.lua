-- Item table of the demo game: id -> name, icon, price.
-- Second content version: new potions, the sword costs less.
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 100 },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90 },
    [2001] = { name = "Red Potion", icon = "orb", price = 15 },
    [2002] = { name = "Blue Potion", icon = "orb", price = 25 },
    [2003] = { name = "Green Potion", icon = "orb", price = 40 },
}
