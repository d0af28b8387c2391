-- What the binding shows and hides: namespaces, enums, singletons and the members kept from the scripts.
expect_eq(0, Quince.TinyNet.EHttpCode.Success, "EHttpCode.Success")
expect_eq(-1, Quince.TinyNet.EHttpCode.None, "EHttpCode.None")
expect_eq(4, Quince.TinyNet.NetError.GAME_REACTIVATION, "NetError")
expect_eq("table", type(Qx.LocalCache.CSProtocolSettings.BackProtocol), "nested type")
expect_eq(PureSingleton_AppConfig.Instance, PureSingleton_AppConfig.Instance, "singleton accessor")
expect_eq(2, Qx.SDK.SDKChannel.GetPlatformId(), "platform id")

expect_eq("function", type(Logger.LogError), "Logger.LogError is exported")
expect_eq(nil, Logger.LogException, "Logger.LogException is not")
expect_eq(nil, Logger.Init, "Logger.Init is not")
expect_eq("number", type(Logger.logLevel), "Logger.logLevel is")
expect_eq(nil, PathRule.buildTarget, "PathRule.buildTarget")
expect_eq(nil, AppConfig.InitAppInfo, "AppConfig.InitAppInfo")
expect_eq(nil, Quince.TinyNet.GameClient.OnLoopUpdate, "GameClient.OnLoopUpdate")
expect_eq(nil, Quince.TinyNet.HeartBeat.GetMillisecondsTime, "HeartBeat.GetMillisecondsTime")
expect_eq(nil, Quince.TinyNet.HeartBeat.GetSecondsTime, "HeartBeat.GetSecondsTime")
expect_eq(nil, Qx.LocalCache.CSPacketSettings.Flush, "CSPacketSettings.Flush")

expect_eq("function", type(System.Action.New), "callback constructors")
local called
local callback = System.Action_string.New(function(s) called = s end)
callback("x")
expect_eq("x", called, "callback made from a Lua function")
