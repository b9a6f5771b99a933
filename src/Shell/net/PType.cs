#nullable enable
namespace Shell.Net;

/// <summary>Frame type: the first data byte of every frame.</summary>
public enum PType
{
    none = -1,
    connect = 2,
    buff = 3,
    json = 4,
    ping = 5,
    pong = 6,
}
