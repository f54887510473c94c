using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.lobby;

/// <summary>The phone operations: is an app installed, launch it, open an address in the system.</summary>
public sealed class AndroidManager : SingleT<AndroidManager>
{
    private readonly ILogger _log;

    public AndroidManager(IPhoneServices phone, ILogger log)
    {
        Phone = phone;
        _log = log;
    }

    /// <summary>The phone-services stand-in (by default built from the settings' "InstalledApps").</summary>
    public IPhoneServices Phone { get; }

    public bool CheckPhonePackageHas(string packageName)
    {
        _log.Info("检查应用是否安装:" + packageName);
        try
        {
            return Phone.IsAppInstalled(packageName);
        }
        catch (Exception e)
        {
            _log.Warn("检查应用失败:" + e.Message);
            return false;
        }
    }

    public bool OpenPhonePackageApp(string packageName)
    {
        _log.Info("打开应用:" + packageName);
        try
        {
            if (Phone.LaunchApp(packageName))
                return true;
            _log.Info("应用未安装:" + packageName);
            return false;
        }
        catch (Exception e)
        {
            _log.Warn("打开应用失败:" + e.Message);
            return false;
        }
    }

    /// <summary>Only http and https addresses reach the system; anything else is refused with a log line.</summary>
    public void OpenUrl(string url)
    {
        _log.Info("打开网址:" + url);
        if (!DesktopPhoneServices.IsWebAddress(url))
        {
            _log.Warn("refused to open an address that is not http or https: " + url);
            return;
        }
        Phone.OpenAddress(url);
    }

    /// <summary>Launches the app when it is installed, else opens its download address.</summary>
    public void LaunchOrDownload(string packageName, string downloadUrl)
    {
        if (CheckPhonePackageHas(packageName))
            OpenPhonePackageApp(packageName);
        else
            OpenUrl(downloadUrl);
    }
}
