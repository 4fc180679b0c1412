-- The game's language table: the native side reads texts through ctx:GetTargetTxtOfLanguage(key).
LanguageData = {
  version_language = "简体中文 1.0",
  hello = "你好",
  start_game = "开始游戏",
}
return LanguageData
