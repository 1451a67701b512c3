-- A data module of the start-up preload: one small table, and its place in the
-- order the preload executed it (PreloadOrder, filled by execute_require).
MailConfig = { name = "MailConfig", entries = 12 }
return MailConfig
