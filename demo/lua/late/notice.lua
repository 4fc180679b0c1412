-- A module of the sub script table: it arrives after the game has started.
return { text = "late notice" }
