-- Non-player characters of the demo game: id -> name, map, position, greeting.
return {
    [501] = { name = "Harbour Master", map = 1, x = 15, y = 28, say = "Ships leave at dawn." },
    [502] = { name = "Herbalist", map = 2, x = 6, y = 9, say = "Mind the wolves." },
}
