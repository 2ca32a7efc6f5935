-- The bloom card: the world camera's picture goes through the render pipeline's bloom (game.json's
-- renderFeatures puts it on the pipeline; its shader is Resources/shaders/bloom.shader), with its
-- settings in a volume's profile. One slider sets how much: 0 is off; higher lowers the brightness
-- threshold and widens the blur, so the lamps and the beacon glow further.

local V = Vorn
local ui = require 'ui'

local bloom = {}

local function apply(amount)
    local b = bloom.settings
    b:SetValue("enabled", amount > 0.001 and 1 or 0)
    b:SetValue("threshold", 1.25 - 0.75 * amount)
    b:SetValue("blurRange", 0.3 + 1.5 * amount)
    bloom.amount = amount
    if bloom.label then bloom.label.Content = string.format("%.0f %%", amount * 100) end
end

function bloom.build(card, amount)
    local volume = V.SceneObject("BloomVolume"):AddComponent(V.Volume)
    local b = volume.Profile:AddComponent("LibVorn.GameBloom")
    b:SetValue("iterations", 3)
    bloom.settings = b
    local p = ui.palette
    ui.text(card, "Title", "Bloom", 17, 100, 24, -150, 0, p.text, 3, true)
    bloom.label = ui.text(card, "Value", "", 15, 60, 24, 168, 0, p.accent, 5)
    bloom.slider = ui.slider(card, "Amount", 240, 12, 0, 1, apply)
    bloom.slider.Value = amount
    apply(amount)
    return bloom
end

return bloom
