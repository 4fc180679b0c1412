-- A data module of the sub data table.
return { "Tap to start", "Drag to look around" }
