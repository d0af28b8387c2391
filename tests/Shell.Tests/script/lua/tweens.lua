-- Tweens as the game's scripts drive them: shortcuts called on transforms and graphics, easing and loop enums,
-- sequences with Lua callbacks, control by target, and a tween of a Lua value. Frames are 1/60 s.
local Tw = Engine.Tweening
local Vector3, Vector2 = Engine.Vector3, Engine.Vector2

return function()
  local go = Engine.GameObject.New("Tweened")
  local tf = go.transform
  local done, stepped = 0, 0
  local move = tf:DOMove(Vector3(6, 0, 0), 0.5):SetEase(Tw.EaseType.Linear)
    :OnStepComplete(function() stepped = stepped + 1 end)
    :OnComplete(function() done = done + 1 end)
  expect_eq(true, move:IsPlaying(), "a new tween plays at once")
  coroutine.yield(15)
  expect_near(3, tf.position.x, "half way after a quarter second")
  coroutine.yield(15)
  expect_eq(1, done, "complete callback")
  expect_eq(1, stepped, "step callback")
  expect_eq(false, move:IsActive(), "killed when done")

  local marks = {}
  local seq = Tw.Tweens.Sequence()
  seq:Append(tf:DOScale(2, 0.25):SetEase(Tw.EaseType.Linear))
     :AppendCallback(function() marks[#marks + 1] = tf.localScale.x end)
     :Join(tf:DOLocalMoveY(1, 0.25):SetEase(Tw.EaseType.OutQuad))
  seq:SetLoops(2, Tw.LoopMode.Yoyo)
  coroutine.yield(20)
  expect_eq(2, marks[1], "callback after the scale")
  expect_eq(true, tf.localScale.x < 2, "the second loop runs back")
  coroutine.yield(15)
  expect_near(1, tf.localScale.x, "back at the start")
  expect_eq(1, #marks, "a callback at the turn of a yoyo runs once")

  local img = Engine.GameObject.New("Img", typeof(Engine.RectTransform)):AddComponent(typeof(Engine.UI.Image))
  img:DOFade(0, 1)
  img.rectTransform:DOAnchorPos(Vector2(10, 10), 1)
  tf:DOLocalRotate(Vector3(0, 90, 0), 1, Tw.RotationMode.Fast)
  coroutine.yield(2)
  expect_eq(1, img:DOKill(false), "kill by the graphic")
  expect_eq(1, img.rectTransform:DOComplete(true), "complete by the rect transform")
  expect_eq(Vector2(10, 10), img.rectTransform.anchoredPosition, "completed at the end")
  expect_eq(true, Tw.Tweens.IsTweening(tf), "the rotation still runs")
  tf:DOKill(true)
  expect_near(90, tf.localEulerAngles.y, "killed with completion")

  local value = 0
  Tw.Tweens.To(function() return value end, function(v) value = v end, 10, 0.5)
    :SetEase(Tw.EaseType.InQuad):SetDelay(0.25)
  coroutine.yield(30)
  expect_near(2.5, value, "delayed InQuad at half its time")
  coroutine.yield(15)
  expect_near(10, value, "and at its end")
  expect_near(0.25, Tw.Easing.Evaluate(Tw.EaseType.InQuad, 0.5, 1.70158, 0), "ease by name")

  local reached = {}
  tf.position = Vector3.zero
  tf:DOPath({ Vector3(1, 0, 0), Vector3(1, 0, 1) }, 1, Tw.PathShape.Linear, Tw.PathMode.Full3D, 10)
    :SetEase(Tw.EaseType.Linear)
    :OnWaypointChange(function(i) reached[#reached + 1] = i end)
  coroutine.yield(30)
  expect_near(1, tf.position.x, "path half way at its corner")
  coroutine.yield(31)
  expect_eq("0,1,2", table.concat(reached, ","), "waypoints reached")

  tf:DOJump(Vector3(4, 0, 1), 1, 2, 0.5)
  local label = Engine.GameObject.New("Label", typeof(Engine.RectTransform)):AddComponent(typeof(Engine.UI.Text))
  label:DOText("typed", 0.5)
  label.transform:DOShakePosition(0.5, 0.2, 10, 90, false, true)
  coroutine.yield(31)
  expect_eq("typed", label.text, "text typed")
  expect_eq(Vector3(4, 0, 1), tf.position, "jumped")
  expect_eq(Vector3.zero, label.transform.localPosition, "shaken and back")
  expect_eq(0, Tw.Tweens.TotalPlayingTweens(), "nothing left playing")
end
