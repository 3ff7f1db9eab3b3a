-- Lines through the native logger, each naming its module first: free-form lines, and the error channel.
local Log = {}

local INFO_COLOR = "white"
local ERROR_COLOR = "red"

function Log.Info(module, fmt, ...)
    Loger.Custom(module, string.format(fmt, ...), INFO_COLOR)
end

function Log.Error(module, fmt, ...)
    Loger.Error(module .. ": " .. string.format(fmt, ...), ERROR_COLOR)
end

return Log
