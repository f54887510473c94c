/*
 * Gathers the resource paths used to load UI templates. LoadManager.CreatPrefeb passes such a path
 * to the template loader and also names the new node after it, so editing a value changes both.
 */
namespace Pelagrin.Game.shell;

/// <summary>Resource paths of the UI templates.</summary>
public static class PrePath
{
    public const string EnterPanel = "Global/Global_EnterPanel";
    /// <summary>
    /// Main_Start.StartGame opens this panel on layer 1 as its last step.
    /// </summary>
    public const string LoginPanel = "Global/Global_LoginPanel";
    public const string EmailPanel = "Global/Global_EmailPanel";
    public const string LobbyPanel = "Global/Global_LobbyPanel";
    public const string MaskPanel = "Global/Global_MaskPanel";
    public const string SettingPanel = "Global/Global_SettingPanel";
    public const string TaskPanel = "Global/Global_TaskPanel";
    public const string RewardPanel = "Global/Global_RewardPanel";
    public const string CommessagePanel = "Global/CommessagePanel";
    /// <summary>
    /// GlobalManager.Init builds this template and looks up Canvas/Layer1 to Canvas/Layer3 in it,
    /// so those node names must stay in step with that code.
    /// </summary>
    public const string GlobalUIPanel = "Global/Global_UI";
    public const string ComHorseRaceLampPanel = "Global/ComHorseRaceLampPanel";
    public const string MainAppTipPanel = "Global/Global_MainAppTipPanel";
    public const string CashOutPanel = "Global/CashOutPanel";
    public const string CommentPanel = "Global/CommentPanel";
    public const string AchievementPanel = "Global/AchievementPanel";
    public const string GameMainPanel = "Self/Game_GameMain";
    public const string GameMainItem = "Self/ItemCell";

    /// <summary>The ad mediation manager's template; nothing opens it by path.</summary>
    public const string AdManagerPrefab = "Global/AdMediationManager";
}
