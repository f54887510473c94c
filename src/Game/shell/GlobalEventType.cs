/*
 * Gives six global events explicit numbers, so reordering the members changes none of them.
 */
namespace Pelagrin.Game.shell;

public enum GlobalEventType
{
    CoinBaseRefesh = 0,
    RefeshHallData = 1,
    AdIsLoad = 2,
    SettingClose = 3,
    RefeshGameInfo = 4,
    LoginSuccess = 5,
}
