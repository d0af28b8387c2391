-- A settings store the scripts open, write, flush and read back.
FileHelper.CreateDirectory(PathRule.AppCachePath)
local store = Qx.LocalCache.CSUserSettings.New("ScriptSuite.json", false)
store:SetInt("level", 7)
store:SetString("name", "工厂")
store:SetBool("music", true)
expect_eq(7, store:GetInt("level", 0), "int")
expect_eq("工厂", store:GetString("name", ""), "UTF-8 text")
expect_eq(true, store:ContainsKey("music"), "key")
store:Flush()

local again = Qx.LocalCache.CSUserSettings.New("ScriptSuite.json", false)
expect_eq(7, again:GetInt("level", 0), "read back after flush")
expect_eq(PathRule.AppCachePath .. "ScriptSuite.json", again:GetFilePath(), "stored in the cache folder")
