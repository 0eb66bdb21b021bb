-- The shell calls SoundManager.PlayClick after every click handler registered with sound.
SoundManager = {}

function SoundManager.PlayClick()
    Framework.Utility.Util.Log("PlayClick")
end

return SoundManager
