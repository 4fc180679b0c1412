-- A data module: served from the data script table ("data/cfg/items").
return {
  { id = 1, name = "sword", price = 120 },
  { id = 2, name = "shield", price = 90 },
}
