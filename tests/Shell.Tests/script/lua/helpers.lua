-- The CS helpers and the script bridge's own helpers.
local LuaUtil = CS.LuaUtil

expect_eq("1.0.0", LuaUtil.GetVersion(), "version before the version check")
expect_eq("1.0", LuaUtil.GetLargeVersions(), "large version")
expect_eq("1.0.0", LuaUtil.GetPacketVersion(), "package version")
expect_eq(29, #LuaUtil.GetEncryptionKey(), "encryption key length")
expect_eq("ABC", LuaUtil.ASCIIArrayToString("ABC"), "bytes as ASCII")
expect_eq("string", type(LuaUtil.GetIP()), "address")
expect_eq(Engine.SystemLanguage.ToString(Engine.Application.systemLanguage), LuaUtil.GetSystemLanguage(), "language")
expect_eq(true, tonumber(LuaUtil.GetTotalMilliseconds()) > 1.6e12, "clock")

expect_eq("12,345,678", CS.StringUtil.numberToThousands(12345678), "thousands")
expect_eq(true, CS.StringUtil.HasChinese("工厂"), "Chinese text")
expect_eq("a-b", CS.StringUtil.Replace("a+b", "+", "-"), "replace")

local bytes = CS.BytesUtil.int2Byte(258)
expect_eq("\0\0\1\2", bytes, "big-endian bytes are a Lua string byte for byte")
expect_eq(258, CS.BytesUtil.byte2Int(bytes), "and back")
expect_eq("5bCP", CS.BytesUtil.BytesToBase64String("小"), "UTF-8 bytes to Base64")

local big = CS.MyBigInteger.New("123456789012345678901234567890")
local sum = CS.MyBigInteger.Plus(big, CS.MyBigInteger.New(10))
expect_eq("123456789012345678901234567900", sum:ToString(), "big integers")
expect_eq(36, #CS.GuidUtil.GetGuid(), "guid")
expect_eq("UNITY_ANDROID", CS.GameCenter.GetMacroList()[0], "typed list indexed from 0")
