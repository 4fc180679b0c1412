/*
 * Holds the Code value that Dispatch reports as success for init and login.
 */
namespace Torvi;

public static class TorviRtnCode
{
    public const int initSucc = 1;
}
