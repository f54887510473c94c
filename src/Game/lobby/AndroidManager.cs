using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The phone operations: is an app installed, launch it, open an address in the system.</summary>
public static class AndroidManager
{
    /// <summary>The phone-services stand-in of the current world; built from the settings ("InstalledApps") on first use.</summary>
    public static IPhoneServices Phone
    {
        get => GameHost.Current.World.Resolve<IPhoneServices>("AndroidManager.Phone");
    }

    public static bool CheckPhonePackageHas(string packageName)
    {
        GameHost.Current.Log.Info("检查应用是否安装:" + packageName);
        try
        {
            return Phone.IsAppInstalled(packageName);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warn("检查应用失败:" + e.Message);
            return false;
        }
    }

    public static bool OpenPhonePackageApp(string packageName)
    {
        GameHost.Current.Log.Info("打开应用:" + packageName);
        try
        {
            if (Phone.LaunchApp(packageName))
                return true;
            GameHost.Current.Log.Info("应用未安装:" + packageName);
            return false;
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warn("打开应用失败:" + e.Message);
            return false;
        }
    }

    /// <summary>Only http and https addresses reach the system; anything else is refused with a log line.</summary>
    public static void OpenUrl(string url)
    {
        GameHost.Current.Log.Info("打开网址:" + url);
        if (!DesktopPhoneServices.IsWebAddress(url))
        {
            GameHost.Current.Log.Warn("refused to open an address that is not http or https: " + url);
            return;
        }
        Phone.OpenAddress(url);
    }

    /// <summary>Launches the app when it is installed, else opens its download address.</summary>
    public static void LaunchOrDownload(string packageName, string downloadUrl)
    {
        if (CheckPhonePackageHas(packageName))
            OpenPhonePackageApp(packageName);
        else
            OpenUrl(downloadUrl);
    }
}
