-- The chat panel: the lines said in the world (the server sends everyone's, ours included) in a scroll view that
-- follows the newest line, and an input line. Enter opens the input line when nothing else has the keyboard; Enter
-- in it sends the line with Network.Say and closes it, Escape closes it and keeps nothing.
Chat = Chat or {}

Chat.BUNDLE = "screens"
Chat.TEMPLATE = "chat"
Chat.LAYER = "UI"
Chat.MAX_LINES = 50

Chat.lines = Chat.lines or {}

function Chat.Refresh()
  local text = Chat.linesText
  if text == nil then return end
  text.text = table.concat(Chat.lines, "\n")
  -- The content is as tall as its text, and the view shows its bottom: the newest line.
  Chat.linesRect.sizeDelta = Vector2.New(Chat.linesRect.sizeDelta.x, text.preferredHeight + 4)
  Chat.view.verticalNormalizedPosition = 0
end

function Chat.Add(line)
  Chat.lines[#Chat.lines + 1] = line
  while #Chat.lines > Chat.MAX_LINES do table.remove(Chat.lines, 1) end
  Chat.Refresh()
end

function Chat.Send(text)
  -- The field sends on Enter and closes; the same Enter must not open it again this frame.
  Chat.sentFrame = Time.frameCount
  local line = tostring(text or ""):gsub(NetworkManager.SPLIT_CHAT, ""):match("^%s*(.-)%s*$")
  if Chat.field then Chat.field.text = "" end
  if line ~= "" and Network and Network.Say then Network.Say(line) end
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
  local es = EventSystem.current
  local selected = es and es.currentSelectedGameObject
  -- Another field that has the keyboard keeps it.
  local other = selected and selected:GetComponent("InputField")
  if other and other.isFocused then return end
  Chat.Focus()
end

function Chat.Show()
  ScreenView.Open(Chat, "Chat", function(go)
    Chat.view = go:FindChild("Panel/View"):GetComponent("ScrollRect")
    Chat.linesText = go:FindChild("Panel/View/Lines"):GetComponent("Text")
    Chat.linesRect = go:FindChild("Panel/View/Lines"):GetComponent("RectTransform")
    Chat.field = go:FindChild("Panel/Input"):GetComponent("InputField")
    Chat.field.onSubmit:AddListener(Chat.Send)
    UpdateBeat:Add(Chat.Update)
    Chat.Refresh()
  end)
end

return Chat
