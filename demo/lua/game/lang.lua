-- The game's texts in Simplified and Traditional Chinese; every text on screen comes from here. The current
-- table is also LanguageData, which the shell reads through ctx:GetTargetTxtOfLanguage.
local Lang = {}

Lang.tables = {
  zh_cn = {
    language_name = "简体中文",
    switch_to = "繁體中文",
    title = "演示游戏",
    subtitle = "壳上的一款小游戏",
    login = "登录",
    retry = "重试",
    logging_in = "正在登录…",
    login_failed = "登录失败：%s",
    welcome = "欢迎，%s",
    servers = "服务器",
    server_entry = "%s（%s）",
    transport = "连接方式",
    versions = "代码 %s · 脚本 %s · 数据包 %s · 资源包 %s",
    chat = "聊天",
    battle = "战斗",
    shop = "商店",
    quit = "退出",
    back = "返回",
    send = "发送",
    chat_title = "聊天（%s）",
    chat_hint = "输入消息，回车发送",
    connecting = "正在连接 %s…",
    connected = "已连接 %s",
    disconnected = "连接已断开",
    latency = "延迟 %d 毫秒",
    pay_ok = "购买成功：%s",
    pay_failed = "购买失败（%s）：%s",
    buying = "正在购买 %s…",
    shop_item = "一袋金币",
    battle_title = "战斗 · 第 %d 回合",
    battle_hint = "点击角色选中它",
    selected = "已选中 %d 号",
    pause = "暂停",
    paused = "已暂停",
    resume = "继续",
    leave = "离开战斗",
    hit = "%d 号攻击 %d 号，伤害 %d",
    error_title = "脚本错误",
  },
  zh_tw = {
    language_name = "繁體中文",
    switch_to = "简体中文",
    title = "示範遊戲",
    subtitle = "殼上的一款小遊戲",
    login = "登入",
    retry = "重試",
    logging_in = "正在登入…",
    login_failed = "登入失敗：%s",
    welcome = "歡迎，%s",
    servers = "伺服器",
    server_entry = "%s（%s）",
    transport = "連線方式",
    versions = "程式 %s · 腳本 %s · 資料包 %s · 資源包 %s",
    chat = "聊天",
    battle = "戰鬥",
    shop = "商店",
    quit = "離開",
    back = "返回",
    send = "傳送",
    chat_title = "聊天（%s）",
    chat_hint = "輸入訊息，Enter 傳送",
    connecting = "正在連線 %s…",
    connected = "已連線 %s",
    disconnected = "連線已中斷",
    latency = "延遲 %d 毫秒",
    pay_ok = "購買成功：%s",
    pay_failed = "購買失敗（%s）：%s",
    buying = "正在購買 %s…",
    shop_item = "一袋金幣",
    battle_title = "戰鬥 · 第 %d 回合",
    battle_hint = "點擊角色選取它",
    selected = "已選取 %d 號",
    pause = "暫停",
    paused = "已暫停",
    resume = "繼續",
    leave = "離開戰鬥",
    hit = "%d 號攻擊 %d 號，傷害 %d",
    error_title = "腳本錯誤",
  },
}

Lang.current = "zh_cn"

local function install(code)
  local shell = LanguageData or {}
  local merged = {}
  for k, v in pairs(shell) do merged[k] = v end
  for k, v in pairs(Lang.tables[code]) do merged[k] = v end
  LanguageData = merged
end

-- The text of a key, formatted with the arguments when there are any; a missing key shows as itself.
function Lang.T(key, ...)
  local text = Lang.tables[Lang.current][key] or key
  if select("#", ...) > 0 then
    return string.format(text, ...)
  end
  return text
end

function Lang.Set(code)
  assert(Lang.tables[code], "no language table " .. tostring(code))
  Lang.current = code
  install(code)
end

function Lang.Other()
  return Lang.current == "zh_cn" and "zh_tw" or "zh_cn"
end

install(Lang.current)
return Lang
