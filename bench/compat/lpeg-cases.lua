-- LPeg 1.0.2 cases: each line printed is compared between the real library and ours.
local m = require 'lpeg'

local function show(v)
  if type(v) == 'table' then
    local parts = {}
    for i = 1, #v do parts[i] = show(v[i]) end
    return '{' .. table.concat(parts, ',') .. '}'
  elseif type(v) == 'userdata' then
    return m.type(v) or 'userdata'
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

case('literal', m.match, 'abc', 'abcd')
case('choice chain left', function() local p = m.P(false) for i = 1, 500 do p = p + m.P('w' .. i) end return p:match('w500'), p:match('w1') end)
case('choice chain right', function() local p = m.P(false) for i = 1, 500 do p = m.P('w' .. i) * m.Cc(i) + p end return p:match('w500') end)
case('nested choices overflow', function() local p = m.P(false) for i = 1, 500 do p = (p + m.P('w' .. i)) * m.Cp() end return p:match('w7') end)
case('not 1000', function() local p = m.P'x' for i = 1, 1000 do p = -p end return p:match('x') end)
case('and 1000', function() local p = m.P'x' for i = 1, 1000 do p = #p end return p:match('x') end)
case('at most', function() return (m.P'ab'^-3 * m.Cp()):match('abababab'), ((m.P'a' * 'b' + 'a')^-2 * 'c'):match('aabc') end)
case('behind 255', function() return m.B(m.P(255)):match(('a'):rep(300), 256) end)
case('behind 256', m.B, m.P(256))
case('behind variable', m.B, m.P'a'^0)
case('behind captures', m.B, m.C'a')
case('rules 250', function() local g = { 'r1' } for i = 1, 250 do g['r' .. i] = m.P(tostring(i)) end return m.P(g):match('1') end)
case('rules 251', function() local g = { 'r1' } for i = 1, 251 do g['r' .. i] = m.P(tostring(i)) end return m.P(g) end)
case('values 65535', function() local t = {} for i = 1, 65535 do t[i] = i end return select('#', m.Cc(table.unpack(t)):match('')) end)
case('values 65536', function() local t = {} for i = 1, 65536 do t[i] = i end return m.Cc(table.unpack(t)) end)
case('match-time results 32759', function() local t = {} for i = 1, 32759 do t[i] = i end return select('#', m.Cmt(m.P(true), function() return true, table.unpack(t) end):match('')) end)
case('match-time results 32760', function() local t = {} for i = 1, 32760 do t[i] = i end return m.Cmt(m.P(true), function() return true, table.unpack(t) end):match('') end)
case('capture nesting 200', function() local p = m.C'a' for i = 1, 200 do p = m.C(p) end return select('#', p:match('a')) end)
case('capture nesting 201', function() local p = m.C'a' for i = 1, 201 do p = m.C(p) end return p:match('a') end)
case('setmaxstack 21474836', m.setmaxstack, 21474836)
case('setmaxstack 21474837', m.setmaxstack, 21474837)
case('setmaxstack 0', m.setmaxstack, 0)
m.setmaxstack(400)
case('recursion 199', function() local g = { 'S', S = m.P'a' * m.V'S' * m.P'b' + m.P'' } return m.P(g):match(('a'):rep(199) .. ('b'):rep(199)) end)
case('recursion 201', function() local g = { 'S', S = m.P'a' * m.V'S' * m.P'b' + m.P'' } return m.P(g):match(('a'):rep(201) .. ('b'):rep(201)) end)
case('left recursion', m.P, { 'S', S = m.V'S' * 'a' })
case('undefined rule', m.P, { 'S', S = m.V'T' })
case('empty loop', m.P, { 'S', S = m.V'E'^0, E = m.P'' })
case('table capture', function() return m.match(m.Ct(m.C(m.R'az'^1) * (',' * m.C(m.R'az'^1))^0), 'a,bc,d') end)
case('fold', function() return m.match(m.Cf(m.C(m.R'09'^1) * (',' * m.C(m.R'09'^1))^0, function(a, b) return a + b end), '1,2,3') end)
case('substitution', function() return m.match(m.Cs((m.P'a' / 'A' + 1)^0), 'banana') end)
case('string capture', function() return m.match(m.C(m.C'a' * m.C'b') / '%2%1', 'ab') end)
case('bad argument method', function() return m.P'a':match({}) end)
case('bad argument', function() return m.R('abc') end)
case('bad argument through pcall', m.B, m.P'a'^1)
case('version', m.version)
