-- The state component: the object's children are its states, and exactly the child named after
-- the current state is shown. Scripts switch with SetState(name); a listener set with
-- SetStateListener(f) is told f(newState, oldState) after each change.
local CocosStateBehaviour = {}

function CocosStateBehaviour:Awake(behaviour)
    self.behaviour = behaviour
    self.state = nil
    self.listener = nil
end

-- Takes the state of the child that is shown when the object starts, so the first switch knows where it came from.
function CocosStateBehaviour:Start()
    if self.state ~= nil then
        return
    end
    local root = self.behaviour.transform
    for i = 0, root.childCount - 1 do
        local child = root:GetChild(i)
        if child.sceneObject.activeSelf then
            self.state = child.name
            return
        end
    end
end

function CocosStateBehaviour:GetState()
    return self.state
end

function CocosStateBehaviour:HasState(name)
    return self.behaviour.transform:Find(name) ~= nil
end

function CocosStateBehaviour:SetStateListener(listener)
    self.listener = listener
end

-- Shows the child named `name` and hides its siblings; an unknown name changes nothing and gives false.
function CocosStateBehaviour:SetState(name)
    if not self:HasState(name) then
        return false
    end
    local old = self.state
    local root = self.behaviour.transform
    for i = 0, root.childCount - 1 do
        local child = root:GetChild(i)
        child.sceneObject:SetActive(child.name == name)
    end
    self.state = name
    if old ~= name and self.listener ~= nil then
        self.listener(name, old)
    end
    return true
end

function CocosStateBehaviour:OnDestroy()
    self.listener = nil
    self.behaviour = nil
end

return CocosStateBehaviour
