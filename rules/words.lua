-- Added to the client's own word list: names that would let a player pass for the staff.
return { "tarnby", "administrator", "moderator", "gamemaster", "管理员", "管理員", "官方客服", "ผู้ดูแลระบบ" }
