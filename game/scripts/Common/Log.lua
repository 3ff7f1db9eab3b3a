-- Lines through the native logger: free-form lines per module, and its error channel.
local Log = {}

local INFO_COLOR = "white"
local ERROR_COLOR = "red"

function Log.Info(module, fmt, ...)
    Loger.Custom(module, string.format(fmt, ...), INFO_COLOR)
end

function Log.Error(fmt, ...)
    Loger.Error(string.format(fmt, ...), ERROR_COLOR)
end

return Log
