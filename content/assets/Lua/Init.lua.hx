-- The main script: runs once during boot, before the host opens the login window.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application

Log.Info("[Init] main script of " .. Application.productName .. " " .. Application.version .. " is running")
