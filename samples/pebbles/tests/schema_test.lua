-- The messages survive the trip through pb, and what is not a Pebbles message is turned away.
local schema = require("net.schema")
local pb = require("pb")

describe("schema", function()
  it("round-trips every message kind with its fields", function()
    local samples = {
      Hello = { room = "KQ7P", player = "p-1", name = "Ada" },
      Start = { room = "KQ7P", host = "p-1", guest = "p-2", host_name = "Ada", guest_name = "李雷", board = "Cove",
                match = 3, first = 2 },
      Move = { room = "KQ7P", player = "p-2", match = 3, seq = 17, cell = 24 },
      Chat = { room = "KQ7P", player = "p-2", name = "سارة", text = "مرحبا <b>hi</b> 你好" },
      Result = { room = "KQ7P", player = "p-1", match = 3, score_host = 12, score_guest = -1, winner = "p-1",
                 digest = "12#..:12-9" },
    }
    for name, message in pairs(samples) do
      local id, payload = schema.encode(name, message)
      assert.equal(schema.byName[name].id, id)
      local back, decoded = schema.decode(id, payload)
      assert.equal(name, back)
      assert.same(message, decoded, name)
    end
  end)

  it("matches the message names pb knows to the table", function()
    schema.load()
    for _, m in ipairs(schema.messages) do
      assert.not_nil(pb.type("pebbles." .. m.name), m.name)
      local n = 0
      for _ in pb.fields("pebbles." .. m.name) do n = n + 1 end
      assert.equal(#m.fields, n, m.name)
    end
  end)

  it("gives nil for unknown frame types and bytes that are no message", function()
    assert.is_nil(schema.decode(999, ""))
    assert.is_nil(schema.decode(schema.byName.Move.id, "\xff\xff\xff"))
  end)

  it("refuses a message name it does not know", function()
    assert.error(function() schema.encode("Teleport", {}) end, "no message Teleport")
  end)
end)
