/*
 * Names three connection stages; a default-initialised value reads as None.
 */
namespace Game.Logic;

public enum ConnectStatusEnum
{
    None = 0,
    Connecting = 1,
    Connected = 2,
}
