-- Settings the game scripts read.
GameConfig = {
    title = "演示 Demo",
    serverName = "本地服务器",
    maxLevel = 70,
    -- What this version brings: a notice for the lobby and a marker for the map.
    news = {
        notice = "新版本上线：河边来了一位新的商人，快去地图上看看！",
        markers = {
            { type = 16, typeId = 300002, x = 13.2, z = 8.2, yRotation = 90 },
        },
    },
}
return GameConfig
