-- The native modules as the game requires them.
local cjson = require "cjson"
local text = cjson.encode({ name = "工厂", level = 3 })
local back = cjson.decode(text)
expect_eq("工厂", back.name, "cjson round trip with Unicode")
expect_eq(3, back.level, "cjson number")

local safe = require "cjson.safe"
local value, err = safe.decode("{")
expect_eq(nil, value, "cjson.safe gives nil")
expect_eq("string", type(err), "and an error")

local struct = require "struct"
local packed = struct.pack(">I2I4", 1003, 7)
expect_eq("\3\235\0\0\0\7", packed, "struct layout")
local cmd, serial = struct.unpack(">I2I4", packed)
expect_eq(1003, cmd, "struct unpack")
expect_eq(7, serial, "struct unpack second")

local lpeg = require "lpeg"
local digits = lpeg.C(lpeg.R("09") ^ 1)
local list = lpeg.Ct(digits * ("," * digits) ^ 0)
local numbers = list:match("10,20,30")
expect_eq(3, #numbers, "lpeg captures")
expect_eq("30", numbers[3], "lpeg last capture")

expect_eq("table", type(require "pb2"), "pb2")
expect_eq("table", type(require "protobuf.c"), "protobuf.c")
expect_error("module 'socket' not found", require, "socket")
