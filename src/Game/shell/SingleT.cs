using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>
/// The process-wide service T of the current host's world, registered by <see cref="GameBoot"/>; an
/// unregistered one throws naming it. Code that can take T in its constructor or as an injected field does.
/// </summary>
public class SingleT<T> where T : class
{
    public static T Instance => GameHost.Current.World.Resolve<T>("SingleT<" + typeof(T).Name + ">.Instance");
}
