-- The messages two Pebbles clients exchange, as protocol-buffer types for the `pb` module.
--
-- `pb.load` takes a compiled schema (the bytes of a FileDescriptorSet). Rather than ship a compiler's output, the
-- game writes those bytes itself from the table below: a descriptor is an ordinary protocol-buffer message, and the
-- few fields it needs are written here by hand. The table reads like the .proto file it stands for:
--
--   message Hello { string room = 1; string player = 2; string name = 3; }
--   ...
local schema = {}

schema.package = "pebbles"

-- Field types of descriptor.proto: the numbers FieldDescriptorProto.type uses.
local TYPES = { string = 9, uint32 = 13, int32 = 5, bool = 8 }

-- Message kinds travel as the frame's type, so a client decodes only what it knows.
schema.messages = {
  -- A room's host announces its open room, again every second until someone joins.
  { id = 1, name = "Hello", fields = { { "room", "string" }, { "player", "string" }, { "name", "string" } } },
  -- A player asks to join a room.
  { id = 2, name = "Join", fields = { { "room", "string" }, { "player", "string" }, { "name", "string" } } },
  -- The host starts a match: who plays, on which board, who moves first.
  { id = 3, name = "Start", fields = { { "room", "string" }, { "host", "string" }, { "guest", "string" },
    { "host_name", "string" }, { "guest_name", "string" }, { "board", "string" }, { "match", "uint32" },
    { "first", "uint32" } } },
  -- One placement: the sequence number makes a lost or repeated move visible.
  { id = 4, name = "Move", fields = { { "room", "string" }, { "player", "string" }, { "match", "uint32" },
    { "seq", "uint32" }, { "cell", "uint32" } } },
  { id = 5, name = "Chat", fields = { { "room", "string" }, { "player", "string" }, { "name", "string" },
    { "text", "string" } } },
  -- Each side's view of a finished match, which the other side compares with its own.
  { id = 6, name = "Result", fields = { { "room", "string" }, { "player", "string" }, { "match", "uint32" },
    { "score_host", "int32" }, { "score_guest", "int32" }, { "winner", "string" }, { "digest", "string" } } },
  { id = 7, name = "Leave", fields = { { "room", "string" }, { "player", "string" }, { "reason", "string" } } },
  -- The host's answer to a Join when the room already has its guest.
  { id = 8, name = "Full", fields = { { "room", "string" }, { "player", "string" }, { "to", "string" } } },
}

schema.byName, schema.byId = {}, {}
for _, m in ipairs(schema.messages) do
  schema.byName[m.name] = m
  schema.byId[m.id] = m
end

-- ---- a minimal protocol-buffer writer, enough for descriptors ----

local function varint(n)
  local out = {}
  repeat
    local byte = n & 0x7f
    n = n >> 7
    out[#out + 1] = string.char(n ~= 0 and (byte | 0x80) or byte)
  until n == 0
  return table.concat(out)
end

local function bytesField(number, s) return varint(number << 3 | 2) .. varint(#s) .. s end
local function intField(number, n) return varint(number << 3) .. varint(n) end

local function fieldDescriptor(name, number, typeName)
  return bytesField(1, name) .. intField(3, number) .. intField(4, 1) -- label: optional
      .. intField(5, assert(TYPES[typeName], "unknown field type " .. typeName)) .. bytesField(10, name)
end

-- The FileDescriptorSet bytes `pb.load` takes.
function schema.descriptor()
  local messages = {}
  for _, m in ipairs(schema.messages) do
    local fields = {}
    for number, f in ipairs(m.fields) do fields[#fields + 1] = bytesField(2, fieldDescriptor(f[1], number, f[2])) end
    messages[#messages + 1] = bytesField(4, bytesField(1, m.name) .. table.concat(fields))
  end
  local file = bytesField(1, "pebbles.proto") .. bytesField(2, schema.package) .. table.concat(messages)
      .. bytesField(12, "proto3")
  return bytesField(1, file)
end

local pb = require("pb")
local loaded = false

-- Loads the schema into `pb` once per Lua state.
function schema.load()
  if loaded then return end
  assert(pb.load(schema.descriptor()), "pb refused the Pebbles schema")
  loaded = true
end

-- A message table to the frame type and payload for the connection.
function schema.encode(name, message)
  schema.load()
  local m = assert(schema.byName[name], "no message " .. tostring(name))
  return m.id, pb.encode(schema.package .. "." .. name, message)
end

-- A frame back to (name, message); nil for a frame type the game does not know, or bytes that do not decode.
function schema.decode(id, payload)
  schema.load()
  local m = schema.byId[id]
  if not m then return nil end
  local ok, message = pcall(pb.decode, schema.package .. "." .. m.name, payload)
  if not ok or type(message) ~= "table" then return nil end
  return m.name, message
end

return schema
