-- The operations by name, filled by the topic modules. A handler takes (player, req, resp).
--
-- A refusal is neither rolled back nor logged, so a handler makes all its checks before it changes
-- the player, draws a random number or writes to resp. It never changes req, and whatever it puts
-- into resp is a copy: the client keeps those records and edits them on another thread.
return {}
