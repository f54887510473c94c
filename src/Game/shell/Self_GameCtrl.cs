using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Extension hooks around entering, starting and quitting the game; none is set by the game.</summary>
public class Self_GameCtrl : SingleT<Self_GameCtrl>
{
    private readonly ILogger _log;

    public Self_GameCtrl(ILogger log) => _log = log;

    public Action? EnterGameAction;
    public Action? StartGameAction;
    public Action? QuitGameAction;

    public void EnterGame()
    {
        _log.Info("Self_GameCtrl.EnterGame");
        EnterGameAction?.Invoke();
    }

    public void StartGame()
    {
        _log.Info("Self_GameCtrl.StartGame");
        StartGameAction?.Invoke();
    }

    public void QuitGame()
    {
        _log.Info("Self_GameCtrl.QuitGame");
        QuitGameAction?.Invoke();
    }
}
