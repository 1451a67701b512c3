-- A data module of the start-up preload: one small table, and its place in the
-- order the preload executed it (PreloadOrder, filled by execute_require).
NpcConfig = { name = "NpcConfig", entries = 4 }
return NpcConfig
