-- Reconnect delays: doubling from a first delay up to a ceiling, each spread by a random share so that
-- many clients dropped together by one server restart do not all come back in the same instant.
local Backoff = class("Backoff")

Backoff.FIRST_SECONDS = 1
Backoff.MAX_SECONDS = 30
Backoff.JITTER = 0.2

-- random(): a number in [0, 1); math.random by default, a fixed one in tests.
function Backoff:ctor(first, max, jitter, random)
    self.first = first or Backoff.FIRST_SECONDS
    self.max = max or Backoff.MAX_SECONDS
    self.jitter = jitter or Backoff.JITTER
    self.random = random or math.random
    self.attempts = 0
end

-- The delay before the next attempt; each call counts one more failed attempt.
function Backoff:Next()
    local base = math.min(self.first * 2 ^ self.attempts, self.max)
    self.attempts = self.attempts + 1
    local spread = base * self.jitter * (2 * self.random() - 1)
    return math.max(0, math.min(base + spread, self.max))
end

function Backoff:Reset()
    self.attempts = 0
end

return Backoff
