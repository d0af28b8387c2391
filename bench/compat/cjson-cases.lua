-- lua-cjson 2.1 cases: each line printed is compared between the real library and ours.
local cjson = require 'cjson'
local safe = require 'cjson.safe'

local function show(v)
  if type(v) == 'table' then
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show(v[k]) end
    return '{' .. table.concat(parts, ',') .. '}'
  elseif v == cjson.null then
    return 'null'
  elseif math.type(v) == 'float' then
    return string.format('%.17g', v)
  end
  return tostring(v)
end

-- COMPAT_FROM=<name> starts at that case (the side-by-side runner uses it to go on after the real library crashed).
local from = os.getenv('COMPAT_FROM')

local function case(name, f, ...)
  if from then
    if name ~= from then return end
    from = nil
  end
  local r = table.pack(pcall(f, ...))
  local out = {}
  for i = 1, r.n do out[i] = show(r[i]) end
  print(name .. ': ' .. table.concat(out, ' '))
end

-- Configuration functions and their defaults.
case('sparse default', cjson.encode_sparse_array)
case('max depth default', cjson.encode_max_depth)
case('decode depth default', cjson.decode_max_depth)
case('precision default', cjson.encode_number_precision)
case('keep buffer default', cjson.encode_keep_buffer)
case('encode invalid default', cjson.encode_invalid_numbers)
case('decode invalid default', cjson.decode_invalid_numbers)
case('sparse set', cjson.encode_sparse_array, true, 3, 5)
case('sparse partial', cjson.encode_sparse_array, nil, 4)
case('sparse bad ratio', cjson.encode_sparse_array, false, -1)
case('sparse bad convert', cjson.encode_sparse_array, 'yes')
case('sparse on', cjson.encode_sparse_array, 'on')
case('too many arguments', cjson.encode_sparse_array, 1, 2, 3, 4)
case('precision 1', cjson.encode_number_precision, 1)
case('precision 0', cjson.encode_number_precision, 0)
case('precision 15', cjson.encode_number_precision, 15)
case('precision text', cjson.encode_number_precision, 'x')
case('max depth 0', cjson.encode_max_depth, 0)
case('invalid null', cjson.encode_invalid_numbers, 'null')
case('invalid bad', cjson.encode_invalid_numbers, 'maybe')
case('keep off', cjson.encode_keep_buffer, false)

-- Cases named 'exact ...' show where ours keeps integers exact and lua-cjson rounds them (a documented difference).

-- Encoding under fresh settings of a new instance.
local c = cjson.new()
case('new has null', function() return c.null == cjson.null end)
case('new keeps defaults', c.encode_sparse_array)
case('sparse refused', c.encode, { [1] = 1, [20] = 2 })
case('sparse under ratio', c.encode, { [1] = 1, [3] = 2 })
case('sparse safe index', c.encode, { [10] = 1 })
case('sparse safe index 11', c.encode, { [11] = 1 })
c.encode_sparse_array(true)
case('sparse as object', c.encode, { [1] = 1, [20] = 2 })
c.encode_sparse_array(false)
case('nan refused', c.encode, 0/0)
case('inf refused', c.encode, math.huge)
case('boolean key', c.encode, { [true] = 1 })
case('table key', c.encode, { [{}] = 1 })
case('function value', c.encode, { f = print })
case('userdata value', c.encode, io.stdout)
case('mixed table', c.encode, { 1, 2, x = 3 })
case('negative key', c.encode, { [-1] = 1 })
case('float key', c.encode, { [1.5] = 1 })
case('empty', c.encode, {})
case('nested empty', c.encode, { {}, { {} } })
case('escapes', c.encode, 'a/b"\\\b\f\n\r\t\1\127')
case('integers', c.encode, { 1, -7, 0, 3.0, -0.0 })
case('exact integers and floats', c.encode, { 0.1, 1/3, 1e20, -1.5e-7, 123456789012345678 })
c.encode_invalid_numbers(true)
case('nan allowed', c.encode, { 0/0, math.huge, -math.huge })
c.encode_invalid_numbers('null')
case('nan as null', c.encode, { 0/0, math.huge })
c.encode_invalid_numbers(false)
c.encode_number_precision(3)
case('precision 3', c.encode, { 3.14159, 1234.5, 0.000123 })
c.encode_number_precision(14)
c.encode_max_depth(2)
case('depth 2 ok', c.encode, { { 1 } })
case('depth 3 refused', c.encode, { { { 1 } } })
c.encode_max_depth(1000)
local cycle = {}
cycle[1] = cycle
case('cycle', c.encode, cycle)
case('infinite key', c.encode, { [math.huge] = 1 })
case('zero key', c.encode, { [0] = 1 })
case('nul byte', c.encode, '\0')
case('raw bytes', c.encode, 'é\255')
case('big float', c.encode, 1e300 * 10)
case('precision fraction', cjson.encode_number_precision, 14.5)
case('precision text number', cjson.encode_number_precision, '5')
case('invalid option number', cjson.encode_invalid_numbers, 1)
case('no argument', c.encode)
case('two arguments', c.encode, 1, 2)

-- Decoding.
case('object', c.decode, '{"a":1,"b":[true,false,null],"c":{"d":"x"}}')
case('exact numbers', c.decode, '[1, -2, 3.5, 1e2, 1E-2, -0, 9007199254740993, 123456789012345678901234567890]')
case('unicode', c.decode, '"\\u00e9\\u4e2d\\ud83d\\ude00"')
case('escapes', c.decode, '"\\"\\\\\\/\\b\\f\\n\\r\\t"')
case('number argument', c.decode, 123)
case('float argument', c.decode, 1.5)
case('bad argument', c.decode, {})
case('no argument', c.decode)
case('empty text', c.decode, '')
case('spaces only', c.decode, '   ')
case('trailing garbage', c.decode, '[1] x')
case('bad escape', c.decode, '"ab\\qc"')
case('bad unicode', c.decode, '"\\u12"')
case('lone low surrogate', c.decode, '"\\udc00"')
case('lone high surrogate', c.decode, '"\\ud800x"')
case('control character', c.decode, '"a\1b"')
case('unterminated', c.decode, '"abc')
case('missing colon', c.decode, '{"a" 1}')
case('missing comma', c.decode, '[1 2]')
case('trailing comma', c.decode, '[1,]')
case('object key', c.decode, '{1:2}')
case('bare word', c.decode, 'nul')
case('leading plus', c.decode, '+1')
case('leading zero', c.decode, '01')
case('hex', c.decode, '0x10')
case('nan text', c.decode, 'nan')
case('infinity text', c.decode, '[Infinity, -inf]')
case('utf16 text', c.decode, '\0[\0]')
case('utf16 le text', c.decode, '[\0]\0')
c.decode_invalid_numbers(false)
case('hex refused', c.decode, '0x10')
case('nan refused', c.decode, 'NaN')
c.decode_invalid_numbers(true)
c.decode_max_depth(2)
case('decode depth 2', c.decode, '[[1]]')
case('decode depth 3', c.decode, '[[[1]]]')
c.decode_max_depth(1000)
case('strtod forms', function() return c.decode('[1., -.5, 1.e3, 0x1p4, 00, -01, 1e400, -1e400, 1e-400, infinity, -Infinity, NaN(123)]') end)
case('strtod stops', c.decode, '1e')
case('lone minus', c.decode, '- 1')
case('nul ends text', function() return #c.decode('[1]\0x') end)
case('nul in string', c.decode, '"a\0b"')
case('prefix word', c.decode, 'truex')
case('form feed', c.decode, '\f1')
case('escaped nul', function() return #c.decode('"\\u0000"') end)
case('leading dot', c.decode, '.5')
case('surrogate pair', c.decode, '"\\uD834\\uDD1E"')
case('duplicate keys', function() return c.decode('{"a":1,"a":2}').a end)
case('null in array', function() return #c.decode('[1,2,null]') end)
case('deep 1001', c.decode, string.rep('[', 1001) .. string.rep(']', 1001))

-- cjson.safe returns nil and the message.
case('safe encode', safe.encode, 0/0)
case('safe decode', safe.decode, '[1,')
case('safe decode ok', safe.decode, '[1]')
case('safe bad argument', safe.decode, {})
case('safe config', safe.encode_max_depth)
case('safe new', function() return safe.new().decode('x') end)
case('names', function() return cjson._NAME, cjson._VERSION, safe._NAME end)
