-- The work the "lua-libs" bench times, the same under Debian's lua5.4 with the C libraries and under ours: each
-- case runs once to warm up, then once timed; it prints "name<TAB>seconds" (process CPU time, os.clock).
local lpeg = require 'lpeg'
local cjson = require 'cjson'

local function time(name, f)
  f()
  local start = os.clock()
  f()
  print(name .. '\t' .. string.format('%.6f', os.clock() - start))
end

-- A 680 KB JSON document of 6,000 objects (strings, integers, floats, booleans, nested objects and arrays).
local items = {}
for i = 1, 6000 do
  items[i] = { id = i, name = 'machine ' .. i, speed = i * 0.25, tags = { 'a', 'b', 'c' }, on = i % 2 == 0,
    pos = { x = i, y = -i, z = 0.5 } }
end
local document = { items = items }
local text = cjson.encode(document)
local decoded = cjson.decode(text)
time('cjson decode 680 KB', function() cjson.decode(text) end)
time('cjson encode 680 KB', function() cjson.encode(decoded) end)

-- 775 KB of words, numbers and operators tokenized into a table.
local P, R, S, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct
local words = {}
for i = 1, 150000 do words[i] = ({ 'factory', 'belt', '42', 'x1', '+', 'assembler' })[i % 6 + 1] end
local source = table.concat(words, ' ')
local token = C(R('az', 'AZ') * R('az', 'AZ', '09')^0) + C(R'09'^1) + C(S'+-*/')
local tokens = Ct((S' \t\n'^0 * token)^0 * S' \t\n'^0)
time('lpeg tokenize 775 KB into a table', function() assert(#tokens:match(source) == 150000) end)

-- A 1,000-way choice of keywords built in a loop and compiled by its first match.
time('lpeg build and compile a 1,000-way choice', function()
  local p = P(false)
  for i = 1, 1000 do p = p + P('keyword' .. i) end
  assert(p:match('keyword1000'))
end)
