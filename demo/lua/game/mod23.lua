-- Preloaded game module 23: a table of numbers the entry class sums at start.
local M = { id = 23, weight = 23 * 3 }
function M.score(x) return M.weight + (x or 0) end
PRELOADED = (PRELOADED or 0) + 1
return M
