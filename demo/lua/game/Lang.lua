-- The game's own texts in the languages the login screen offers. The choice is a setting (Cookies.settings.language),
-- so the next start opens in it; screens ask Lang.T(key) when they fill their labels and again from Lang.Changed.
Lang = Lang or {}

Lang.ORDER = { "en", "de", "fr" }
Lang.NAMES = { en = "English", de = "Deutsch", fr = "Français" }

Lang.TEXTS = {
  en = {
    loginTitle = "Choose your name", enter = "Enter", nameHint = "Your name", language = "Language",
    bag = "Bag (I)", settings = "Settings (O)", close = "Close",
    chatHint = "Enter to chat, <#smile> for a face", talk = "Hold to talk (V)", talking = "Recording... let go",
    showAll = "Show: all", showSay = "Show: players", showNoSystem = "Show: no notices",
    settingsTitle = "Settings", music = "Music volume", effects = "Effects volume", musicOn = "Music on", effectsOn = "Effects on",
    saved = "Saved at once; kept for the next start.",
  },
  de = {
    loginTitle = "Wähle deinen Namen", enter = "Los", nameHint = "Dein Name", language = "Sprache",
    bag = "Tasche (I)", settings = "Optionen (O)", close = "Schließen",
    chatHint = "Enter zum Schreiben, <#smile> für ein Gesicht", talk = "Halten: Sprechen (V)", talking = "Aufnahme... loslassen",
    showAll = "Zeige: alles", showSay = "Zeige: Spieler", showNoSystem = "Zeige: ohne Hinweise",
    settingsTitle = "Optionen", music = "Musik", effects = "Effekte", musicOn = "Musik an", effectsOn = "Effekte an",
    saved = "Sofort gespeichert, auch für den nächsten Start.",
  },
  fr = {
    loginTitle = "Choisissez votre nom", enter = "Entrer", nameHint = "Votre nom", language = "Langue",
    bag = "Sac (I)", settings = "Réglages (O)", close = "Fermer",
    chatHint = "Entrée pour parler, <#smile> pour un visage", talk = "Maintenir: parler (V)", talking = "Enregistrement...",
    showAll = "Voir : tout", showSay = "Voir : joueurs", showNoSystem = "Voir : sans avis",
    settingsTitle = "Réglages", music = "Musique", effects = "Effets", musicOn = "Musique", effectsOn = "Effets",
    saved = "Enregistré aussitôt, gardé au prochain démarrage.",
  },
}

Lang.listeners = Lang.listeners or {}

function Lang.Current()
  local s = Cookies.settings
  local lan = s and s.language
  if Lang.TEXTS[lan] then return lan end
  return "en"
end

-- A text of the current language; English when that language lacks it, the key itself when nobody has it.
function Lang.T(key)
  return Lang.TEXTS[Lang.Current()][key] or Lang.TEXTS.en[key] or key
end

-- The next language of the list, saved; every screen that listens fills its labels again.
function Lang.Next()
  local cur, order = Lang.Current(), Lang.ORDER
  for i, lan in ipairs(order) do
    if lan == cur then
      Settings.Set("language", order[i % #order + 1])
      break
    end
  end
  for _, f in pairs(Lang.listeners) do f() end
  Util.Log("Lang: " .. Lang.Current())
  return Lang.Current()
end

-- A screen's label filler, called now and whenever the language changes; a screen registers under its name, so a
-- screen shown again replaces its old filler.
function Lang.Listen(name, fill)
  Lang.listeners[name] = fill
  fill()
end

return Lang
