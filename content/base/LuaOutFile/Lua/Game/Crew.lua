-- The managers: each walks its route between the machines on its own patrol controller, stopping to look around
-- ("idle") and to check a machine ("check"), round and round.
local Crew = {}

local P = Qx.Patrol
local Vector3 = Engine.Vector3
local Model = "manager/manager"

-- Each route: where it starts and its steps, walks to points relative to the start and stops that play their
-- animation a number of times ("check" lasts 0.8 s, "idle" 2 s).
local Routes = {
  { name = "Foreman", at = Vector3(-6, 0, -1.9), steps = {
    { "walk", Vector3(0, 0, 0) }, { "check", 3 }, { "walk", Vector3(6, 0, 0) }, { "check", 3 },
    { "walk", Vector3(11, 0, 0) }, { "idle", 1 }, { "walk", Vector3(6, 0, 0) }, { "idle", 1 } } },
  { name = "Engineer", at = Vector3(-7.5, 0, 4.7), steps = {
    { "walk", Vector3(5, 0, 0) }, { "check", 2 }, { "walk", Vector3(10, 0, 0) }, { "idle", 1 },
    { "walk", Vector3(15, 0, 0) }, { "check", 3 }, { "walk", Vector3(2.5, 0, 0) }, { "idle", 1 } } },
}

local controllers = {}

function Crew.Open()
  for _, route in ipairs(Routes) do
    local go = Engine.GameObject("Route" .. route.name)
    go.transform.position = route.at
    local c = go:AddComponent(typeof(P.HFixedPatrolController))
    local data = P.PatrolData()
    data.aniSpeed = 1
    data.moveSpeed = 1.6
    data.rotateSpeed = 8
    data.isLoop = true
    c:SetParams(data, Model, route.name)
    for _, step in ipairs(route.steps) do
      if step[1] == "walk" then c:Enqueue(P.HFixedPatrolWalk("walk", step[2]))
      else c:Enqueue(P.HFixedPatrolIdle(step[1], step[2])) end
    end
    c:StartPatrol()
    controllers[#controllers + 1] = c
  end
end

-- Where each manager is now (for tests and the camera).
function Crew.Positions()
  local at = {}
  for _, c in ipairs(controllers) do
    if c.patrolGo then at[#at + 1] = c.patrolGo.transform.position end
  end
  return at
end

function Crew.Close()
  for _, c in ipairs(controllers) do Engine.EngineObject.Destroy(c.gameObject) end
  controllers = {}
end

return Crew
