-- Rail paths, followers and animators driven from the scripts through the exported API.
local Vector3 = Engine.Vector3

return function()
  -- A follower on a ten-unit line drives two units a second.
  local path = Engine.GameObject("Rail"):AddComponent(typeof(Engine.RailPath))
  path.waypoints = { Engine.RailWaypoint(Vector3(0, 0, 0), 0), Engine.RailWaypoint(Vector3(10, 0, 0), 0) }
  expect_near(10, path.PathLength, "path length")
  local cart = Engine.GameObject("Cart"):AddComponent(typeof(Engine.RailFollower))
  cart.path = path
  cart.speed = 2
  coroutine.yield(30)
  expect_near(1, cart.position, "follower position after half a second")
  expect_near(1, cart.transform.position.x, "follower's object on the path")
  expect_near(5, path:EvaluatePosition(0.5, Engine.RailUnit.Normalized).x, "normalised position")

  -- An animator with two states: Idle, and Wave on a trigger, back to Idle at the end of the wave.
  local controller = Engine.AnimController.New("Greeter")
  controller:AddParameter("wave", Engine.AnimParameterType.Trigger)
  local layer = controller:AddLayer("Base")
  local idle = controller:AddState(layer, "Idle", nil)
  local clip = Engine.AnimClip.New("Wave")
  clip:SetCurve("", "localPosition.y", Engine.AnimationCurve.Linear(0, 0, 0.5, 1))
  local wave = controller:AddState(layer, "Wave", clip)
  idle:AddTransition("Wave"):AddCondition(Engine.AnimConditionMode.If, "wave")
  local back = wave:AddTransition("Idle")
  back.hasExitTime = true
  back.exitTime = 1

  local greeter = Engine.GameObject("Greeter"):AddComponent(typeof(Engine.StateAnimator))
  greeter.controller = controller
  coroutine.yield(1)
  expect_eq(true, greeter:GetCurrentStateInfo(0):IsName("Idle"), "starts idle")
  greeter:SetTrigger("wave")
  coroutine.yield(2)
  local info = greeter:GetCurrentStateInfo(0)
  expect_eq("Wave", info.name, "the trigger starts the wave")
  expect_eq(Engine.StateAnimator.StringToHash("Wave"), info.shortNameHash, "state hash")
  expect_near(0.5, info.length, "wave length")
  expect_eq(false, info.loop, "the wave plays once")
  greeter:Play("Wave", 0, 0.5)
  coroutine.yield(1)
  expect_near(0.5 + 1 / 60 / 0.5, greeter:GetCurrentStateInfo(0).normalizedTime, "played from half-way")
  coroutine.yield(40)
  expect_eq(true, greeter:GetCurrentStateInfo(0):IsName("Base.Idle"), "back to idle at the end of the wave")

  -- Overrides swap the clip by name.
  local overrides = Engine.AnimOverrides.New(controller)
  local bow = Engine.AnimClip.New("Bow")
  bow:SetCurve("", "localPosition.y", Engine.AnimationCurve.Linear(0, 0, 0.5, -1))
  overrides:SetClip("Wave", bow)
  expect_eq("Bow", overrides:GetClip("Wave").name, "override by name")
  greeter.controller = overrides
  greeter:Play("Wave", 0, 0.5)
  coroutine.yield(1)
  expect_eq(true, greeter.transform.localPosition.y < -0.5, "the overriding clip plays")

  -- A particle effect: a burst of 20, then stopped, paused and cleared from the scripts.
  local holder = Engine.GameObject("Sparks")
  holder:SetActive(false)
  local sparks = holder:AddComponent(typeof(Engine.ParticleEffect))
  holder:AddComponent(typeof(Engine.ParticleEffectRenderer))
  sparks.rateOverTime = Engine.FloatRange(0)
  sparks.bursts = { Engine.ParticleBurst(0, 20, 1, 0.01) }
  sparks.startLifetime = Engine.FloatRange(1, 2)
  sparks.simulationSpace = Engine.ParticleSpace.World
  holder:SetActive(true)
  coroutine.yield(1)
  expect_eq(20, sparks.particleCount, "the burst")
  expect_eq(true, sparks.isPlaying, "playing")
  sparks:Pause()
  expect_eq(true, sparks.isPaused, "paused")
  sparks:Stop(true, Engine.ParticleStopBehavior.StopEmittingAndClear)
  expect_eq(0, sparks.particleCount, "stopped and cleared")
  sparks:Play()
  sparks:Emit(5)
  expect_eq(5, sparks.particleCount, "emitted by hand")
  sparks:Clear()
  expect_eq(0, sparks.particleCount, "cleared")
end
