-- A second module, found in the built-in resources while the entry module runs.
local M = {}

function M.text(name)
    return "Hello from " .. name .. "!"
end

return M
