-- Settings the game scripts read.
GameConfig = {
    title = "演示 Demo",
    serverName = "本地服务器",
    maxLevel = 70,
}
return GameConfig
