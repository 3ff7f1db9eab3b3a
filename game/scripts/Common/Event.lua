-- A small event source: On(name, fn) returns a handle for Off; Emit calls the listeners in order.
local Event = class("Event")

function Event:ctor()
    self.handlers = {}
end

function Event:On(name, fn)
    local list = self.handlers[name]
    if list == nil then
        list = {}
        self.handlers[name] = list
    end
    list[#list + 1] = fn
    return { name = name, fn = fn }
end

function Event:Off(handle)
    local list = handle and self.handlers[handle.name]
    if list == nil then
        return
    end
    for i = #list, 1, -1 do
        if list[i] == handle.fn then
            table.remove(list, i)
        end
    end
end

function Event:Emit(name, ...)
    local list = self.handlers[name]
    if list == nil then
        return
    end
    for _, fn in ipairs({ table.unpack(list) }) do
        fn(...)
    end
end

return Event
