-- class(name[, super]): a class table whose new(cls, ...) makes an instance and runs its ctor.
-- Native code calls new with the class table as its only argument: GameApp.new(GameApp).
local function class(name, super)
    local cls = { __name = name, super = super }
    cls.__index = cls
    if super then
        setmetatable(cls, { __index = super })
    end

    function cls.new(self, ...)
        local instance = setmetatable({}, self)
        if instance.ctor then
            instance:ctor(...)
        end
        return instance
    end

    return cls
end

return class
