-- The demo's texts in the language the start-up chose (GameDefine.CurrLang, kept in the settings):
-- Chinese for "cn" and without multi-language mode, English otherwise.
local all = {
  cn = {
    version = '资源版本：', clock = '第 %d 帧 · %.1f 秒', player = '玩家',
    offline = '未配置游戏服务器', connecting = '正在连接 %s', handshake = '正在建立会话 %s',
    open = '已连接 %s（%s）', lost = '连接断开，稍后重试 %s', notSent = '（未连接，消息没有发出）',
    reconnecting = '重新连接… %s', away = '服务器 %s 30 秒没有回应，请检查网络后重试', retry = '重试',
    loginName = '勇者', loginWaiting = '正在登录…',
    loginDone = '登录成功\n名字：%s（%s）\n令牌：%s', loginCancel = '登录已取消（代码 %d：%s）',
    loginFail = '登录失败（代码 %d：%s）', loginOther = '登录没有完成（代码 %d：%s）',
    loginNextCancel = '下一次登录将被模拟为取消', loginNextFail = '下一次登录将被模拟为失败',
    payWaiting = '正在购买%s…', payDone = '购买成功：%s（¥%s）', payFailed = '购买失败（代码 %d：%s）',
    reward = '每日奖励', coins = '金币 ×%d', bloomOn = '泛光：开', bloomOff = '泛光：关',
    hotOffer = '下载新内容', hotFound = '发现新版本 %s：%d 个文件，共 %s', hotProgress = '正在下载：%d/%d 个文件，%s/%s',
    hotDone = '新内容已就绪（版本 %s）', hotRefused = '新版本 %s 未通过签名校验，已拒绝',
    safety = '安全区', blocksOn = '阻挡层：开', blocksOff = '阻挡层：关',
    mapWalking = '格子 (%d, %d) → (%d, %d) · 路点 %d', mapIdle = '格子 (%d, %d) · 点击地面行走',
    -- The templates' own labels are Chinese.
    labels = {},
  },
  en = {
    version = 'Resource version: ', clock = 'frame %d · %.1f s', player = 'Player',
    offline = 'no game server configured', connecting = 'connecting to %s', handshake = 'opening a session with %s',
    open = 'connected to %s (%s)', lost = 'connection lost, trying again: %s', notSent = '(not connected, the message was not sent)',
    reconnecting = 'reconnecting… %s', away = 'the server %s has not answered for 30 s; check the network and try again', retry = 'Retry',
    loginName = 'Hero', loginWaiting = 'Logging in…',
    loginDone = 'Logged in\nName: %s (%s)\nToken: %s', loginCancel = 'Login cancelled (code %d: %s)',
    loginFail = 'Login failed (code %d: %s)', loginOther = 'Login not completed (code %d: %s)',
    loginNextCancel = 'The next login will be answered as cancelled', loginNextFail = 'The next login will be answered as failed',
    payWaiting = 'Buying %s…', payDone = 'Bought: %s (¥%s)', payFailed = 'Purchase failed (code %d: %s)',
    reward = 'Daily reward', coins = 'Coins ×%d', bloomOn = 'Bloom: on', bloomOff = 'Bloom: off',
    hotOffer = 'Download new content', hotFound = 'New version %s: %d files, %s', hotProgress = 'Downloading: %d/%d files, %s/%s',
    hotDone = 'New content ready (version %s)', hotRefused = 'New version %s failed its signature check: refused',
    safety = 'Safety area', blocksOn = 'Blocks: on', blocksOff = 'Blocks: off',
    mapWalking = 'cell (%d, %d) → (%d, %d) · waypoints %d', mapIdle = 'cell (%d, %d) · click the ground to walk',
    -- The templates' labels by screen and path below the screen's root.
    labels = {
      login = {
        ['image_panel/Text_info'] = 'Press "Log in" to enter with your platform account',
        ['image_panel/btn_login/Text'] = 'Log in', ['btn_cancel/Text'] = 'Next: cancel', ['btn_fail/Text'] = 'Next: fail',
        ['Text_hint'] = 'Desktop simulation: the buttons make the next login cancel or fail',
      },
      lobby = {
        ['btn_shop/Text'] = 'Shop', ['btn_send/Text'] = 'Send', ['image_notice/Text_notice_title'] = 'Notice',
        ['image_notice/Text_card'] = 'Click a name in the chat for a card',
        ['input_chat/Placeholder'] = 'Type a message, Enter sends',
      },
      mapEntry = { ['btn_map/Text'] = 'Open the map' },
      map = { ['Hud/Text_title'] = 'Demo map', ['Hud/btn_back/Text'] = 'Back to the lobby', ['Hud/Joystick/Text'] = 'Joystick' },
    },
  },
}
local lang = GameDefine.IsMutLang and GameDefine.CurrLang or 'cn'
return all[lang] or all.en
