-- The game's sounds, made here rather than loaded: a short click and a looping tune, built as 16-bit mono
-- WAV texts and played through the engine's audio (silent when the game runs headless).
-- The shell calls SoundManager.PlayClick after every click handler registered with sound.
SoundManager = {}

local AudioClip = Quenmoor.Engine.Audio.AudioClip
local Util = Framework.Utility.Util
local floor, sin, exp, pi = math.floor, math.sin, math.exp, math.pi

local function u16(n) return string.char(n % 256, floor(n / 256) % 256) end
local function u32(n) return u16(n % 65536) .. u16(floor(n / 65536)) end

local function wav(rate, samples)
    local bytes = {}
    for i = 1, #samples do
        local v = floor(math.max(-1, math.min(1, samples[i])) * 32767 + 0.5)
        if v < 0 then v = v + 65536 end
        bytes[i] = u16(v)
    end
    local data = table.concat(bytes)
    return "RIFF" .. u32(36 + #data) .. "WAVEfmt " .. u32(16) .. u16(1) .. u16(1) .. u32(rate) .. u32(rate * 2)
        .. u16(2) .. u16(16) .. "data" .. u32(#data) .. data
end

-- 45 ms of a falling blip.
local function makeClick()
    local rate, samples = 22050, {}
    for i = 1, floor(rate * 0.045) do
        local t = i / rate
        samples[i] = sin(2 * pi * (1900 - 9000 * t) * t) * exp(-t * 90) * 0.7
    end
    return AudioClip.FromWav("click", wav(rate, samples))
end

-- Eight soft notes of a pentatonic tune, half a second each, that loops without a seam.
local function makeTune()
    local rate, samples = 11025, {}
    local notes = { 392, 440, 523, 587, 523, 440, 392, 330 }
    local per = floor(rate * 0.5)
    for n, f in ipairs(notes) do
        for i = 1, per do
            local t = i / rate
            local envelope = math.min(1, t * 40) * exp(-t * 3)
            samples[(n - 1) * per + i] = (sin(2 * pi * f * t) + 0.3 * sin(4 * pi * f * t)) * envelope * 0.25
        end
    end
    return AudioClip.FromWav("bgm", wav(rate, samples))
end

function SoundManager.Init()
    if SoundManager.sfx then return end
    local SceneObject = Quenmoor.Engine.Scene.SceneObject
    local obj = SceneObject.Find("GameManager") or SceneObject.New("Sound")
    SoundManager.click = makeClick()
    SoundManager.sfx = Util.AddComponent(obj, "AudioSource")
    SoundManager.music = Util.AddComponent(obj, "AudioSource")
    SoundManager.music.Clip = makeTune()
    SoundManager.music.Loop = true
    SoundManager.music.Volume = 0.5
end

function SoundManager.PlayMusic()
    SoundManager.Init()
    if not SoundManager.music.IsPlaying then SoundManager.music:Play() end
end

function SoundManager.StopMusic()
    if SoundManager.music then SoundManager.music:Stop() end
end

function SoundManager.SetVolume(volume)
    SoundManager.Init()
    SoundManager.music.Volume = volume
end

function SoundManager.PlayClick()
    Util.Log("PlayClick")
    SoundManager.Init()
    SoundManager.sfx:PlayOneShot(SoundManager.click, 0.8)
end

return SoundManager
