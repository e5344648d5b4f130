-- The chat beside the board: a rich-text log (names in the players' colours, any script: Latin, Chinese, Arabic)
-- and a line to type in. What players type is shown as text, never read as markup.
local kit = require("ui.kit")

local chat = {}

-- Entries kept; more than fit the window, so the newest always fill it.
chat.MAX_ENTRIES = 14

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
    -- Newest at the bottom: drop the oldest entries until the text fits the window (usually none or one: the list
    -- is already short).
    while #view.entries > chat.MAX_ENTRIES do table.remove(view.entries, 1) end
    html.html = table.concat(view.entries, "<br>")
    while html:getCompilerHeight() > windowH and #view.entries > 1 do
      table.remove(view.entries, 1)
      html.html = table.concat(view.entries, "<br>")
    end
  end
  view.refresh = refresh

  -- name: who said it; color: their player colour; text: what they typed. With `later`, the log is redrawn only
  -- by the next refresh (many entries at once).
  function view.add(name, color, text, later)
    view.entries[#view.entries + 1] = string.format("<font color=%s><b>%s</b></font>: %s", kit.hex(color),
      kit.escape(name), kit.escape(text))
    if not later then refresh() end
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
