-- The chat beside the board: a rich-text log (names in the players' colours, any script: Latin, Chinese, Arabic)
-- and a line to type in. What players type is shown as text, never read as markup.
local kit = require("ui.kit")

local chat = {}

chat.MAX_LINES = 40

-- onSend(text) when the player submits a line.
function chat.build(parent, x, y, w, h, onSend)
  local view = { entries = {} }
  kit.sprite(parent, "chat", "panel", x, y, w, h, kit.colors.panel, 1)
  kit.label(parent, "chat.title", "Chat", x, y + h / 2 - 28, { size = 22, width = w - 40, color = kit.colors.dim })
  -- The log's own panel clips what scrolls out of its window.
  local windowH = h - 130
  local logPanel, logObject = kit.panel("chat.window", parent, 12)
  logObject.transform:SetLocalPosition(x, y + 8, 0)
  logPanel:SetClip(0, 0, w - 24, windowH)
  local log = kit.object("chat.log", logObject, -(w - 40) / 2, windowH / 2)
  local html = log:AddComponent("HtmlLabel")
  -- Its companion connects the rich-text layout to the widgets (without one, the text is laid out but not drawn)
  -- and would hand clicked links to onLinkClick.
  log:AddComponent("HtmlLabelDemo")
  html.maxLineWidth = w - 40
  html.newLineGap = 6
  view.html = html

  local function refresh()
    -- Newest at the bottom: drop the oldest entries until the text fits the window.
    local first = math.max(1, #view.entries - chat.MAX_LINES + 1)
    repeat
      html.html = table.concat(view.entries, "<br>", first)
      first = first + 1
    until html:getCompilerHeight() <= windowH or first > #view.entries
  end

  -- name: who said it; color: their player colour; text: what they typed.
  function view.add(name, color, text)
    view.entries[#view.entries + 1] = string.format("<font color=%s><b>%s</b></font>: %s", kit.hex(color),
      kit.escape(name), kit.escape(text))
    refresh()
  end

  function view.notice(text)
    view.entries[#view.entries + 1] = string.format("<font color=#96afb4><i>%s</i></font>", kit.escape(text))
    refresh()
  end

  local field = kit.field(parent, "chat.input", x - 55, y - h / 2 + 40, w - 150, 50, "Say something", nil,
    { chat = true, keepFocus = true, size = 20, limit = 120 })
  local function send()
    local text = field.value
    if text ~= "" then
      onSend(text)
      field.value = ""
    end
  end
  field:OnSubmitted(send)
  kit.button(parent, "chat.send", "Send", x + w / 2 - 65, y - h / 2 + 40, 110, 50, send, { size = 20 })
  view.field = field
  return view
end

return chat
