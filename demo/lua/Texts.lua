-- The lobby's texts in the language the start-up chose (GameDefine.CurrLang, kept in the settings):
-- Chinese for "cn" and without multi-language mode, English otherwise.
local all = {
  cn = {
    version = '资源版本：', clock = '第 %d 帧 · %.1f 秒', player = '玩家',
    offline = '未配置游戏服务器', connecting = '正在连接 %s', handshake = '正在建立会话 %s',
    open = '已连接 %s（%s）', lost = '连接断开，稍后重试 %s', notSent = '（未连接，消息没有发出）',
    reward = '每日奖励', coins = '金币 ×%d', bloomOn = '泛光：开', bloomOff = '泛光：关',
  },
  en = {
    version = 'Resource version: ', clock = 'frame %d · %.1f s', player = 'Player',
    offline = 'no game server configured', connecting = 'connecting to %s', handshake = 'opening a session with %s',
    open = 'connected to %s (%s)', lost = 'connection lost, trying again: %s', notSent = '(not connected, the message was not sent)',
    reward = 'Daily reward', coins = 'Coins ×%d', bloomOn = 'Bloom: on', bloomOff = 'Bloom: off',
  },
}
local lang = GameDefine.IsMutLang and GameDefine.CurrLang or 'cn'
return all[lang] or all.en
