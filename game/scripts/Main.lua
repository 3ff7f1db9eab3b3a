-- Run once when the Lua host starts, before "Mgr/GameApp"; the native side calls nothing in it by name.
class = require("Common.Class")
Log = require("Common.Log")

Log.Info("Main", "Lua host ready (%s)", _VERSION)
