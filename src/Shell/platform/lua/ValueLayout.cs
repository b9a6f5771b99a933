using System.Runtime.InteropServices;

namespace Shell.Platform.Lua;

/// <summary>
/// Layout of every userdata the bridge makes: a header telling it is ours and what it holds,
/// followed by either a handle into the object table or a value type stored in place.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserDataHeader
{
    public const int OurMagic = 0x5348_4C55;
    public int Magic;
    public ValueTag Tag;
}

internal enum ValueTag
{
    Object = 0,
    Vector2 = 1,
    Vector3 = 2,
    Quaternion = 3,
    Color = 4,
    Rect = 5,
}
