namespace Pelagrin.Engine.Sdk;

/// <summary>Attribution analytics: set up once, then records named rich events with text parameters.</summary>
public interface IAttributionSdk
{
    void SetDeveloperKey(string devKey);
    void SetCustomerUserId(string id);
    void SetAppId(string appId);
    void SetAndroidId(string id);

    /// <summary>The SDK's own id for this installation.</summary>
    string GetDeviceId();

    void Start(string devKey, string callbackObjectName);

    /// <summary>Records one event; parameters keep the order they were given in.</summary>
    void TrackRichEvent(string eventName, IEnumerable<KeyValuePair<string, string>> values);
}
