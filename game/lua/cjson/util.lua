-- JSON helpers over the cjson module the shell opens at start-up.
local cjson = require("cjson.safe")

local util = {}

-- Decodes a JSON text; nil and the error text when it is not valid.
function util.decode(text)
    return cjson.decode(text)
end

function util.encode(value)
    return cjson.encode(value)
end

return util
