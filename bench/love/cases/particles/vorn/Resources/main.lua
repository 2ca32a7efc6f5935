-- A particle system keeping 2,000 particles alive (2,000 a second, living a second), drawn by its
-- renderer under an orthographic camera.
local V = Vorn
local frames = require 'frames'

local camObj = V.SceneObject("Camera")
camObj.Transform:SetPosition(0, 0, -10)
local cam = camObj:AddComponent(V.Camera)
cam.Orthographic = true
cam.OrthographicSize = 5
cam.BackgroundColor = V.Color(0, 0, 0, 1)

local o = V.SceneObject("Particles")
local ps = o:AddComponent(V.ParticleSystem)
o:AddComponent(V.ParticleSystemRenderer)
ps.MaxParticles = 2000
ps.EmissionRate = 2000
ps.StartLifetime = 1
ps.LifetimeVariation = 0
ps.StartSpeed = 2
ps.SpeedVariation = 0.5
ps.ConeAngle = 180
ps.StartSize = 0.05
ps.EndSize = 0.05
ps.StartColor = V.Color(1, 0.8, 0.3, 1)
ps.EndColor = V.Color(1, 0.2, 0.1, 0)
ps.Looping = true
ps.Gravity = V.Vector3(0, 0, 0)
ps.RandomSeed = 7
ps:Play()
-- Run it to its steady count before the frames are timed.
for _ = 1, 90 do ps:Simulate(1 / 60) end

frames.run(nil, false, function() return ps.ParticleCount .. " particles" end)
