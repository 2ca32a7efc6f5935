local M = {}
function M.score(player, frames)
  local bonus = frames * 2
  local total = player.hp + bonus
  return total
end
return M
