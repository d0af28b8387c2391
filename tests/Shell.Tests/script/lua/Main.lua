-- The suite's "Main" module: the engine loads it first and calls Main(); it holds the checks the test scripts use.

function Main()
  started = true
end

-- Fails the calling script line unless actual equals expected.
function expect_eq(expected, actual, what)
  if expected ~= actual then
    error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
  end
end

function expect_near(expected, actual, what)
  if math.abs(expected - actual) > 1e-4 then
    error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
  end
end

-- Fails unless f(...) raises an error whose text contains the plain text `part`.
function expect_error(part, f, ...)
  local ok, e = pcall(f, ...)
  if ok then error("expected an error containing '" .. part .. "'", 2) end
  if not string.find(tostring(e), part, 1, true) then
    error("error '" .. tostring(e) .. "' does not contain '" .. part .. "'", 2)
  end
end
