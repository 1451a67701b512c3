-- A data module of the start-up preload: one small table, and its place in the
-- order the preload executed it (PreloadOrder, filled by execute_require).
MountConfig = { name = "MountConfig", entries = 16 }
return MountConfig
