-- The chat panel: the lines of the world, one row each in a scroll view that follows the newest line, and an input
-- line. Enter opens the input line when nothing else has the keyboard; Enter in it sends the line with Network.Say
-- and closes it, Escape closes it and keeps nothing.
--
-- A row is rich text (InlieText). What a player typed goes through the host's PackageInlineText, which turns
-- <#smile> and the other names of the face atlas into pictures and leaves every other tag a player types as plain
-- text, so nobody can type a live link or a colour. The game's own markup (the speaker's name in colour, item links,
-- a voice message to play) is ours, made here. An item link travels as the text {item:1001}: the bag's "Show in
-- chat" button types it, and every client turns it into a link to its own items table.
--
-- What shows is chosen by the filter button (all lines, only what players say, everything but notices), a setting
-- kept in the cookies.
Chat = Chat or {}

Chat.BUNDLE = "screens"
Chat.TEMPLATE = "chat"
Chat.LINE = "chatline"
Chat.LAYER = "UI"
Chat.MAX_LINES = 50

Chat.lines = Chat.lines or {}     -- what players said, as "name: line" (kept whether or not the panel is up)
Chat.entries = Chat.entries or {} -- every line of the panel: { kind = "say" | "voice" | "system", ... , row = its object }

-- The filter's modes in the order the button steps through them, and what each shows.
Chat.FILTERS = { "all", "say", "nosystem" }
local FILTER_LABEL = { all = "showAll", say = "showSay", nosystem = "showNoSystem" }
local shows = {
  all = function(e) return true end,
  say = function(e) return e.kind == "say" or e.kind == "voice" end,
  nosystem = function(e) return e.kind ~= "system" end,
}

function Chat.Mode()
  local mode = Cookies.settings and Cookies.settings.chatShow
  if shows[mode] then return mode end
  return "all"
end

function Chat.Shows(e) return shows[Chat.Mode()](e) end

-- A player's name in our markup: a '<' in it must not open a tag of ours, so a word joiner follows it (the same
-- rule the host applies to typed text).
local function plainName(name) return (tostring(name):gsub("<", "<\226\129\160")) end

-- An item link of our own markup, or nil for an id the items table does not know.
function Chat.ItemLink(id)
  local item = Config and Config.Item(tonumber(id))
  if item == nil then return nil end
  return string.format("<a=item:%d><color=#ff9f40>[%s]</color></a>", tonumber(id), plainName(item.name))
end

local function hasArabic(s)
  -- Arabic letters are U+0600..U+06FF: UTF-8 lead bytes D8..DB.
  return s:find("[\216-\219][\128-\191]") ~= nil
end

-- Sets a typed line on a rich text behind our prefix: each {item:N} becomes a link, the text between goes through
-- PackageInlineText one piece at a time (which trims a piece, so the spaces around a link are put back).
function Chat.Package(text, typed, prefix)
  local sprites = LuaHelper.GetInlineSpriteManager()
  local out, at = { prefix or "" }, 1
  local function piece(s)
    if s == "" then return end
    local before, after = s:match("^%s") and " " or "", s:match("%s$") and " " or ""
    text.text = ""
    sprites:PackageInlineText(text, s)
    if text.text ~= "" then out[#out + 1] = before .. text.text .. after else out[#out + 1] = before end
  end
  for from, id, to in typed:gmatch("(){item:(%d+)}()") do
    piece(typed:sub(at, from - 1))
    out[#out + 1] = Chat.ItemLink(id) or ("[no item " .. id .. "]")
    at = to
  end
  piece(typed:sub(at))
  text.text = text:GetOutputText(table.concat(out))
  text:SetVerticesDirty()
end

local function nameMarkup(name) return "<color=#ffd97a>" .. plainName(name) .. "</color>: " end

-- Fills a row's text and portrait from its entry.
local function fill(e)
  local text = e.text
  text:AddLinkEvent(Chat.OnLink)
  local portrait = e.row:FindChild("Portrait")
  if e.speaker then
    Portrait.Show(portrait, e.speaker)
  else
    portrait:SetActive(false)
  end
  if e.kind == "voice" then
    text.text = text:GetOutputText(string.format("%s<a=voice:%d><color=#8fd3ff>[voice %.1f s, click to play]</color></a>",
      nameMarkup(e.name), e.clip.id, e.clip.ms / 1000))
  elseif e.arabic then
    -- Arabic reads right to left in joined letters: shaped by the host, wrapped to the row, right-aligned.
    ArabicTools.DealArabicString(text, ArabicTools.SetArabicWord(e.line), Chat.TextWidth(), true, false, false)
  elseif e.kind == "say" then
    Chat.Package(text, e.line, nameMarkup(e.name))
  else
    text.text = ""
    LuaHelper.GetInlineSpriteManager():PackageInlineText(text, e.line, "<color=#a9b8c8>")
    text.text = text.text .. "</color>"
    text:SetVerticesDirty()
  end
end

-- The width a row's text has: the panel's lines less the portrait's column.
function Chat.TextWidth() return 540 - 24 - 12 - 40 end

-- Rows top to bottom, as tall as their text; the content is as tall as the rows, and the view shows its bottom.
function Chat.Layout()
  if Chat.linesRect == nil then return end
  local y = 0
  for _, e in ipairs(Chat.entries) do
    if e.row then
      local shown = Chat.Shows(e)
      e.row:SetActive(shown)
      if shown then
        local rt = e.row:GetComponent("RectTransform")
        local h = math.max(32, e.text.preferredHeight + 6)
        rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1)
        rt.sizeDelta = Vector2.New(0, h)
        rt.anchoredPosition = Vector2.New(0, -y)
        y = y + h
      end
    end
  end
  Chat.linesRect.sizeDelta = Vector2.New(Chat.linesRect.sizeDelta.x, y + 4)
  Chat.view.verticalNormalizedPosition = 0
end

local function makeRow(e)
  if Chat.linesRect == nil or e.row or e.loading then return end
  e.loading = true
  LuaHelper.GetPanelManager():LoadItem(Chat.BUNDLE, Chat.LINE, function(go)
    e.loading = false
    if go == nil then return end
    if Chat.linesRect == nil or e.dropped then GameObject.Destroy(go) return end
    go:SetParent(Chat.linesRect.gameObject)
    e.row = go
    e.text = go:FindChild("Text"):GetComponent("InlieText")
    fill(e)
    Chat.LayoutSoon()
  end)
end

-- A crowd says many lines a frame: the rows are laid out once, late in the frame, however many came.
function Chat.LayoutSoon()
  if Chat.layoutDue then return end
  Chat.layoutDue = true
  LateUpdateBeat:Add(Chat.LayoutDue)
end

function Chat.LayoutDue()
  LateUpdateBeat:Remove(Chat.LayoutDue)
  Chat.layoutDue = false
  Chat.Layout()
end

local function add(e)
  Chat.entries[#Chat.entries + 1] = e
  -- The oldest line's row, once the panel is full, is the new line's: in a crowd no row is built and thrown away
  -- for each of a hundred lines a second.
  local spare
  while #Chat.entries > Chat.MAX_LINES do
    local old = table.remove(Chat.entries, 1)
    old.dropped = true
    if old.row and spare == nil then spare = old elseif old.row then GameObject.Destroy(old.row) end
  end
  if spare and Chat.linesRect then
    e.row, e.text = spare.row, spare.text
    spare.row = nil
    fill(e)
    Chat.LayoutSoon()
  else
    if spare then GameObject.Destroy(spare.row) end
    makeRow(e)
  end
  return e
end

-- A line a player said (the server sends everyone's, ours included).
function Chat.Said(speaker, name, line)
  Chat.lines[#Chat.lines + 1] = name .. ": " .. line
  while #Chat.lines > Chat.MAX_LINES do table.remove(Chat.lines, 1) end
  return add({ kind = "say", speaker = speaker, name = name, line = line, arabic = hasArabic(line) and not line:find("{item:") })
end

-- A line of the game itself (notices, where a screenshot went...): grey, no portrait; a player may filter them out.
function Chat.System(line)
  Util.Log("Chat: " .. line)
  return add({ kind = "system", line = line, arabic = hasArabic(line) })
end

-- A voice message: a link that plays it. clip: { id, speaker, name, ms, data } as Network keeps it.
function Chat.Voice(clip)
  return add({ kind = "voice", speaker = clip.speaker, name = clip.name, clip = clip })
end

-- A click on a link of a row: the key is what stands between "<a" and ">" ("=item:1001").
function Chat.OnLink(key)
  local kind, value = tostring(key):match("^=?(%a+):(%d+)$")
  Util.Log("Chat: link " .. tostring(key))
  if kind == "item" then
    Inventory.ShowItem(tonumber(value))
  elseif kind == "voice" then
    Voice.Play(tonumber(value))
  end
end

function Chat.Send(text)
  -- The field sends on Enter and closes; the same Enter must not open it again this frame.
  Chat.sentFrame = Time.frameCount
  local line = tostring(text or ""):gsub(NetworkManager.SPLIT_CHAT, ""):match("^%s*(.-)%s*$")
  if Chat.field then Chat.field.text = "" end
  if line ~= "" and Network and Network.Say then Network.Say(line) end
end

-- Types text at the end of the input line and gives it the keyboard (the bag's "Show in chat").
function Chat.Type(text)
  if Chat.field == nil then return end
  local now = Chat.field.text
  Chat.field.text = (now == "" and "" or now .. " ") .. text .. " "
  Chat.Focus()
end

function Chat.Focus()
  if Chat.field == nil then return end
  Chat.field:Select()
  Chat.field:ActivateInputField()
end

function Chat.Update()
  local f = Chat.field
  if f == nil or f.isFocused or Chat.sentFrame == Time.frameCount then return end
  if not Input.GetKeyDown("Enter") and not Input.GetKeyDown("KeypadEnter") then return end
  if not Keys.Free() then return end
  Chat.Focus()
end

function Chat.StepFilter()
  local mode = Chat.Mode()
  for i, m in ipairs(Chat.FILTERS) do
    if m == mode then
      Settings.Set("chatShow", Chat.FILTERS[i % #Chat.FILTERS + 1])
      break
    end
  end
  Chat.Labels()
  Chat.Layout()
end

function Chat.Labels()
  if Chat.root == nil then return end
  Chat.root:FindChild("Panel/Filter/Label"):GetComponent("Text").text = Lang.T(FILTER_LABEL[Chat.Mode()])
  Chat.root:FindChild("Panel/Talk/Label"):GetComponent("Text").text = Lang.T(Voice.recording and "talking" or "talk")
  Chat.root:FindChild("Panel/Input/Hint"):GetComponent("Text").text = Lang.T("chatHint")
end

-- The push-to-talk button greys while a recording is saved and sent; its label says when it listens.
function Chat.TalkState()
  if Chat.root == nil then return end
  local busy = Voice.sending ~= nil
  Chat.talkImage:SetGray(busy)
  Chat.talkButton.interactable = not busy
  Chat.Labels()
end

function Chat.Show()
  ScreenView.Open(Chat, "Chat", function(go)
    Chat.view = go:FindChild("Panel/View"):GetComponent("ScrollRect")
    Chat.linesRect = go:FindChild("Panel/View/Lines"):GetComponent("RectTransform")
    Chat.field = go:FindChild("Panel/Input"):GetComponent("InputField")
    Chat.field.onSubmit:AddListener(Chat.Send)
    go:GetComponent("LuaBehaviour"):AddClick(go:FindChild("Panel/Filter"), Chat.StepFilter)
    local talk = go:FindChild("Panel/Talk")
    Chat.talkImage = talk:GetComponent("ImageExtend")
    Chat.talkButton = talk:GetComponent("Button")
    -- Held, not clicked: down starts the recording, up sends it.
    local hold = LuaEventListener.Get(talk)
    hold.onDown = function() Voice.Begin() end
    hold.onUp = function() Voice.End() end
    UpdateBeat:Add(Chat.Update)
    Lang.Listen("Chat", Chat.Labels)
    for _, e in ipairs(Chat.entries) do makeRow(e) end
    Chat.Layout()
  end)
end

return Chat
