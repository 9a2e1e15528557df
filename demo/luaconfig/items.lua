-- Item table of the demo game: id -> name, icon, price; an item with a slot is worn there (one at a time), any
-- other is used up; start is how many a newcomer carries (one when not given). icon names a sprite of the "common"
-- bundle and a picture of the chat's face atlas; desc is what the bag and a chat link show.
return {
    [1001] = { name = "Copper Sword", icon = "sword", price = 120, slot = "hand", desc = "A short blade of beaten copper. Light, cheap and quick to draw." },
    [1002] = { name = "Oak Shield", icon = "shield", price = 90, slot = "offhand", desc = "Oak planks under an iron rim; it has turned many a stray arrow." },
    [2001] = { name = "Red Potion", icon = "potion", price = 15, start = 3, desc = "Tastes of cherries and smoke. Drink it to feel a little braver." },
}
