-- A data module of the start-up preload: one small table, and its place in the
-- order the preload executed it (PreloadOrder, filled by execute_require).
VipConfig = { name = "VipConfig", entries = 19 }
return VipConfig
