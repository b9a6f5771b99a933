/*
 * Treats only code 1 as success, so 0 and other positive codes fail the test.
 */
namespace Shell.Sdk;

public static class ZefCode
{
    public static bool isSucc(int code) => code == 1;
}
