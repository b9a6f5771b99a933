namespace Shell.Script;

/// <summary>The script's frame step: game time, real time since start-up, frame time step (seconds).</summary>
public delegate void UpdateD(float time, float realtimeSinceStartup, float deltaTime);

/// <summary>A game message for the scripts: its bytes and the connection tag.</summary>
public delegate void ListenerTocD(byte[] bytes, byte socketType);

public delegate void IosCallBackD(string text);

public delegate void AndroidCallBackD(string text);

public delegate void ApplicationPauseCallBackD(bool paused);

public delegate void SendClientCmdD(string cmd, string param1, string param2, string param3, int type);
