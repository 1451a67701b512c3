-- A data module of the start-up preload: one small table, and its place in the
-- order the preload executed it (PreloadOrder, filled by execute_require).
MapConfig = { name = "MapConfig", entries = 3 }
return MapConfig
