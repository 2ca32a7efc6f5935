-- A module read from the project's script files (file asset model).
local M = { n = 0 }

function M.next()
    M.n = M.n + 1
    return M.n
end

return M
