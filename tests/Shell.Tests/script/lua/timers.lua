-- Game-time timers with Lua callbacks, ticked by the frame loop.
return function()
  local once, repeated = 0, 0
  TimerUnit.AddTimer(0.05, 0, function() once = once + 1 end)
  local id = TimerUnit.AddTimer(0, 0.02, -1, function() repeated = repeated + 1 end)
  expect_eq("number", type(id), "timer id")
  coroutine.yield(12)
  expect_eq(1, once, "one-shot timer")
  expect_eq(true, repeated >= 5, "repeating timer ran " .. repeated .. " times")
  TimerUnit.DeleteTimer(id)
  local stopped = repeated
  coroutine.yield(6)
  expect_eq(stopped, repeated, "deleted timer")
end
