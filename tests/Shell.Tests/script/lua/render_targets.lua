-- Render textures from the scripts: a blit through the grey material, pixels read back, a screen capture.
local RenderTexture, Texture2D, Graphics = Engine.RenderTexture, Engine.Texture2D, Engine.Graphics

return function()
  local red = Texture2D.New(2, 2)
  for y = 0, 1 do for x = 0, 1 do red:SetPixel(x, y, Engine.Color.red) end end
  red:Apply()
  local rt = RenderTexture.GetTemporary(2, 2)
  Graphics.Blit(red, rt, Engine.Material.New(Engine.Shader.Find("Effects/Grey")))
  local back = Texture2D.New(2, 2)
  RenderTexture.active = rt
  back:ReadPixels(Engine.Rect(0, 0, 2, 2), 0, 0)
  RenderTexture.active = nil
  RenderTexture.ReleaseTemporary(rt)
  expect_near(0.298, back:GetPixel(1, 1).r, "grey of red")

  local shots = Engine.GameObject.New("Shots"):AddComponent(typeof(Engine.ScreenshotCapture))
  local ended = false
  shots.onCaptureEnd:AddListener(function() ended = true end)
  shots:Capture()
  coroutine.yield(1)
  expect_eq(true, ended, "capture ended")
  expect_eq(Engine.Screen.width, shots:GetFirstActiveTexture().width, "screen-sized picture")
end
