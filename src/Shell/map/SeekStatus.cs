namespace Shell.Map;

/// <summary>Who moves: the player steering, or automatic movement.</summary>
public enum SeekStatus
{
    run = 0,
    auto_run = 1,
}
