-- Preloaded game module 06: a table of numbers the entry class sums at start.
local M = { id = 06, weight = 06 * 3 }
function M.score(x) return M.weight + (x or 0) end
PRELOADED = (PRELOADED or 0) + 1
return M
