-- The video player from the scripts: events as Lua callbacks, time read back, stop.
return function()
  local go = Engine.GameObject.New("Video")
  local video = go:AddComponent(typeof(Engine.VideoPlayback))
  local seen = {}
  video:add_prepareCompleted(function() seen[#seen + 1] = "prepared" end)
  video:add_finished(function() seen[#seen + 1] = "finished" end)
  video.clip = Engine.VideoSequence.Placeholder(0.25)
  video:Play()
  coroutine.yield(10)
  expect_eq(true, video.isPlaying, "playing")
  expect_eq(true, video.time > 0.1, "time runs: " .. video.time)
  coroutine.yield(10)
  expect_eq("prepared,finished", table.concat(seen, ","), "events")
  video:Stop()
  expect_eq(0, video.time, "stopped at the start")
end
