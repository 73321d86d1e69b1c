-- The ids of the game's texts in content/localization/Language_languagetable.csv (English and Chinese columns).
-- Texts.Get(id, ...) fills the {0}, {1}, ... placeholders through the host's localisation.
Texts = {
  title = 1, tagline = 2, play = 3, best = 4, best_none = 5, level = 6, goal_label = 7, moves_label = 8,
  score_label = 9, paused = 10, resume = 11, restart = 12, home = 13, hint = 14, single = 15, won = 16,
  lost_moves = 17, lost_time = 18, result_score = 19, new_best = 20, next = 21, retry = 22, footer = 23,
  other_language = 24, copy = 25, copied = 26, copy_text = 27, played = 28, played_none = 29,
  signing_in = 30, player = 31, offline = 32, claim_gift = 33, gift_claimed = 34, gift_refused = 35, free_continues = 36,
  plus_moves = 37, no_thanks = 38, offer = 39, server_time = 40, device_time = 41,
  bonus = 42, bonus_size = 43, bonus_progress = 44, bonus_offline = 45, bonus_leave = 46, bonus_failed = 47, bonus_title = 48,
}

-- The languages the sheet fills, and the preference that keeps the player's choice.
Texts.English, Texts.Chinese = 0, 2
Texts.LanguageKey = "colorpop.language"

Texts.Get = LuaLocalizationManager.Get

-- Reads the tables, then applies the player's choice; a device language the sheet leaves empty shows English.
function Texts.Init()
  LuaLocalizationManager.Init()
  local chosen = Engine.Preferences.GetInt(Texts.LanguageKey, -1)
  if chosen == Texts.English or chosen == Texts.Chinese then
    LuaLocalizationManager.SetLanguageType(chosen)
  elseif LuaLocalizationManager.Get(Texts.title) == "" then
    LuaLocalizationManager.SetLanguageType(Texts.English)
  end
  Engine.Log.Info("[game] language " .. LuaLocalizationManager.CurrentLanguage())
end

-- Switches between English and Chinese and keeps the choice; the labels follow by themselves.
function Texts.Switch()
  local to = LuaLocalizationManager.CurrentLanguage() == Texts.Chinese and Texts.English or Texts.Chinese
  LuaLocalizationManager.SetLanguageType(to)
  Engine.Preferences.SetInt(Texts.LanguageKey, to)
  Engine.Preferences.Save()
  Engine.Log.Info("[game] language switched to " .. to)
end

return Texts
