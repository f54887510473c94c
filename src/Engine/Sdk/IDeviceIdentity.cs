namespace Pelagrin.Engine.Sdk;

/// <summary>The platform's unique identifier of this device.</summary>
public interface IDeviceIdentity
{
    string UniqueIdentifier { get; }
}
