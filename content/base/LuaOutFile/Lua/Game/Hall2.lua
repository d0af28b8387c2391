-- The second hall lives only on the server, as the network resources of the group "NetworkRes/Hall2": opening it
-- downloads what is not cached yet (with progress), loads the hall and its two machines, places them beside the
-- first hall and moves the camera over. The assembler's arm and the welding robot's head work while it stands.
local Hall2 = {}

local AssetsLoader = Quince.Loader.AssetsLoader
local Vector3, Quaternion = Engine.Vector3, Engine.Quaternion
local GameObjectType = typeof(Engine.GameObject)
local Group = "NetworkRes/Hall2"
local Models = {
  { asset = "networkres/hall2/model/hall2", at = Vector3(0, 0, 0) },
  { asset = "networkres/hall2/model/assembler", at = Vector3(-4, 0, 2) },
  { asset = "networkres/hall2/model/weldingrobot", at = Vector3(4, 0, 2) },
}
-- Where the second hall stands: beside the first, along x.
Hall2.Offset = Vector3(40, 0, 0)

local root
local held = {}
local arm, head
local state = "closed"   -- closed, downloading, loading, open
local waiting = {}

local function finish(ok, message)
  local callbacks = waiting
  waiting = {}
  for _, done in ipairs(callbacks) do done(ok, message) end
end

local function loadModels()
  state = "loading"
  root = Engine.GameObject("Hall2")
  root.transform.position = Hall2.Offset
  local left, failed = #Models, false
  for _, model in ipairs(Models) do
    AssetsLoader.LoadAsync(model.asset, GameObjectType, function(asset, template)
      left = left - 1
      if template == nil then
        failed = true
      else
        held[#held + 1] = asset
        local go = CSUIHelper.AddChildAndInstantiate(root, template)
        go.transform.localPosition = model.at
        arm = arm or go.transform:Find("Arm")
        head = head or go.transform:Find("Head")
      end
      if left > 0 then return end
      if failed then
        Logger.LogError("Hall2: a model of the second hall did not load")
        state = "closed"
        finish(false, "hall2_load_failed")
        return
      end
      state = "open"
      Logger.LogRelease("第二车间已打开")
      finish(true)
    end)
  end
end

-- Downloads (what is missing) and opens the hall; `onProgress(fraction)` while downloading, `onDone(ok, message)`
-- once it stands or failed. Asking again while it opens waits for the same opening; once open it is done at once.
function Hall2.Open(onProgress, onDone)
  onDone = onDone or function() end
  if state == "open" then
    onDone(true)
    return
  end
  waiting[#waiting + 1] = onDone
  if state ~= "closed" then return end
  state = "downloading"
  local group = Quince.TinyNet.NetworkResDownloadGroup.New(Group)
  local last = 0
  group.progressCallback = function(fraction)
    last = fraction
    if onProgress then onProgress(fraction) end
  end
  group.finishCallback = function()
    if last < 1 and onProgress then onProgress(1) end
    loadModels()
  end
  local function failed()
    state = "closed"
    finish(false, "hall2_download_failed")
  end
  group.failureCallback = failed
  group.cancelCallback = failed
  group:StartDownload()
end

function Hall2.IsOpen() return state == "open" end

function Hall2.Step(clock)
  if arm then arm.localRotation = Quaternion.Euler(0, 70 * math.sin(clock * 1.3), 0) end
  if head then head.localRotation = Quaternion.Euler(0, clock * 90, 0) end
end

function Hall2.Close()
  if root then Engine.EngineObject.Destroy(root) end
  root, arm, head = nil, nil, nil
  for _, asset in ipairs(held) do AssetsLoader.Unload(asset) end
  held = {}
  state = "closed"
  waiting = {}
end

return Hall2
