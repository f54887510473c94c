using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Extension hooks around entering, starting and quitting the game; none is set by the game.</summary>
public class Self_GameCtrl : SingleT<Self_GameCtrl>
{
    public Action? EnterGameAction;
    public Action? StartGameAction;
    public Action? QuitGameAction;

    public void EnterGame()
    {
        GameHost.Current.Log.Info("Self_GameCtrl.EnterGame");
        EnterGameAction?.Invoke();
    }

    public void StartGame()
    {
        GameHost.Current.Log.Info("Self_GameCtrl.StartGame");
        StartGameAction?.Invoke();
    }

    public void QuitGame()
    {
        GameHost.Current.Log.Info("Self_GameCtrl.QuitGame");
        QuitGameAction?.Invoke();
    }
}
