/*
 * Labels a cell's search state; none is zero, the enum's default.
 */
namespace Shell.Map;

public enum PathNodeStatus
{
    none = 0,
    open = 1,
    closed = 2,
}
