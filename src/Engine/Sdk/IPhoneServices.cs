namespace Pelagrin.Engine.Sdk;

/// <summary>What the game asks of the phone: is another app there, start it, open an address in the system.</summary>
public interface IPhoneServices
{
    /// <summary>True when an app with this package name is installed.</summary>
    bool IsAppInstalled(string packageName);

    /// <summary>Starts the installed app; false when it is not installed or could not be started.</summary>
    bool LaunchApp(string packageName);

    /// <summary>Hands an http or https address to the system's opener; any other address is refused (false).</summary>
    bool OpenAddress(string address);
}
