/*
 * Connection states reported through the status callback that NetSession passes on.
 */
namespace Pelagrin.Framework;

public enum E_NetStatus
{
    Connecting = 0,
    Connected = 1,
    ConnectFailed = 2,
    Disconnected = 3,
}
