-- Scene objects, transforms, components and vectors as the factory scripts build them.
local GameObject, Vector3, Quaternion = Engine.GameObject, Engine.Vector3, Engine.Quaternion

expect_eq(true, started, "Main() ran before the game's scripts")

local factory = GameObject.New("Factory")
local cart = GameObject("Cart")
cart.transform:SetParent(factory.transform, false)
cart.transform.localPosition = Vector3.New(1, 2, 3)
factory.transform.position = Vector3(10, 0, 0)

expect_eq(1, factory.transform.childCount, "children")
expect_eq(cart.transform, factory.transform:Find("Cart"), "found child")
expect_eq(Vector3(11, 2, 3), cart.transform.position, "world position")
expect_eq(11, cart.transform.position.x, "x")
expect_eq(cart, GameObject.Find("Cart"), "found by name")

local v = Vector3.up * 2 + Vector3.right
expect_eq(Vector3(1, 2, 0), v, "vector arithmetic")
expect_near(math.sqrt(5), v.magnitude, "magnitude")
expect_near(1, v.normalized.magnitude, "normalized")
expect_near(5, Vector3.Distance(Vector3.zero, Vector3(3, 4, 0)), "distance")

cart.transform.rotation = Quaternion.Euler(0, 90, 0)
expect_near(90, cart.transform.eulerAngles.y, "euler angles")

local renderer = cart:AddComponent(typeof(Engine.MeshRenderer))
expect_eq(renderer, cart:GetComponent(typeof(Engine.MeshRenderer)), "component")
expect_eq(cart, renderer.gameObject, "component's object")

cart:SetActive(false)
expect_eq(false, cart.activeSelf, "inactive")
expect_eq(nil, GameObject.Find("Cart"), "inactive objects are not found")

GameObject.DestroyImmediate(factory)
expect_eq(nil, GameObject.Find("Factory"), "destroyed")

local colour = CS.ColorUtil.HexStrToColor("FF8000")
expect_eq(Engine.Color(1, 128 / 255, 0, 1), colour, "colour from hex")
