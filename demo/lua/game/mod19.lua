-- Preloaded game module 19: a table of numbers the entry class sums at start.
local M = { id = 19, weight = 19 * 3 }
function M.score(x) return M.weight + (x or 0) end
PRELOADED = (PRELOADED or 0) + 1
return M
