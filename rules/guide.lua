-- Guide progress. The client reports only some steps; the rules mark the others when their operation runs.

local enums = require "enums"
local errors = require "errors"
local handlers = require "handlers"

local guide = {}

-- The client's last step has the number that closes the schema's list.
local STEPS = setmetatable({ ItemCheck = enums.Progress.Max }, { __index = enums.Progress })

function guide.is_done(player, step)
  return player.course_progress_map[STEPS[step]] == true
end

function guide.finish(player, ...)
  for _, step in ipairs { ... } do player.course_progress_map[STEPS[step]] = true end
end

function handlers.CompleteCourse(player, req)
  player.course_progress_map[errors.check_range(req.progress, STEPS.Awake, STEPS.ItemCheck)] = true
end

return guide
