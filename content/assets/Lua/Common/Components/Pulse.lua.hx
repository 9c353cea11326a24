-- A gentle heartbeat for a picture: the object's scale swells and settles about once a second.
-- The host calls Update without arguments, so the functions keep their state in this table,
-- which is made afresh for every behaviour that runs the script.
local Time = CS.Felt.Time
local Vector3 = CS.Felt.Vector3

local PERIOD = 1.2
local AMOUNT = 0.12

local Pulse = { elapsed = 0 }

function Pulse.Awake(_, behaviour)
    Pulse.transform = behaviour.transform
    Pulse.elapsed = 0
end

function Pulse.Update()
    if Pulse.transform == nil or IsNull(Pulse.transform) then
        return
    end
    Pulse.elapsed = (Pulse.elapsed + Time.deltaTime) % PERIOD
    local s = 1 + AMOUNT * math.sin(Pulse.elapsed / PERIOD * math.pi * 2)
    Pulse.transform.localScale = Vector3(s, s, 1)
end

function Pulse.OnDisable()
    if Pulse.transform ~= nil and not IsNull(Pulse.transform) then
        Pulse.transform.localScale = Vector3(1, 1, 1)
    end
end

return Pulse
