-- An empty game: the frame loop with nothing to do.
function Update(dt) end
