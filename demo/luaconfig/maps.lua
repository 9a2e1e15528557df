-- Map table of the demo game: id -> name, navigation map file, spawn point.
return {
    [1] = { name = "Harbour Town", nav = "harbour", spawn = { x = 12, y = 30 } },
    [2] = { name = "Pine Woods", nav = "woods", spawn = { x = 4, y = 7 } },
}
