-- Preloaded game module 03: a table of numbers the entry class sums at start.
local M = { id = 03, weight = 03 * 3 }
function M.score(x) return M.weight + (x or 0) end
PRELOADED = (PRELOADED or 0) + 1
return M
