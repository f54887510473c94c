using System.Collections;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>
/// Runs asynchronous steps on host components of one host object, one component per 8-bit host id. Each
/// engine host has its own host object and components.
/// </summary>
public static class CoroutineUtil
{
    public static Node? gameObject
    {
        get => FrameworkHost.World.CoroutineObject;
        set => FrameworkHost.World.CoroutineObject = value;
    }

    public static Dictionary<byte, CoroutineHost> dict_mono
    {
        get => FrameworkHost.World.CoroutineHosts;
        set => FrameworkHost.World.CoroutineHosts = value;
    }

    public static void M_config(Node host)
    {
        var world = FrameworkHost.World;
        world.CoroutineObject = host;
        world.CoroutineHosts.Clear();
    }

    /// <summary>The host component of an id, added to the host object when absent and asked for.</summary>
    public static CoroutineHost? M_get(byte id = 0, bool create_if_null = true)
    {
        var world = FrameworkHost.World;
        var hosts = world.CoroutineHosts;
        if (hosts.TryGetValue(id, out var mono) && !mono.Node.IsDestroyed)
        {
            return mono;
        }
        hosts.Remove(id);
        if (!create_if_null)
        {
            return null;
        }
        var root = world.CoroutineObject;
        if (root == null || root.IsDestroyed)
        {
            throw new InvalidOperationException("CoroutineUtil has no host object: call M_config first");
        }
        mono = root.AddComponent<CoroutineHost>();
        hosts[id] = mono;
        return mono;
    }

    public static Coroutine M_delayRunFrame(Action callback, int frame, byte id = 0) =>
        M_startCoroutine(DelayFrame(callback, frame), id);

    public static Coroutine M_delayRunFrame<T>(Action<T> callback, T param, int frame, byte id = 0) =>
        M_startCoroutine(DelayFrame(() => callback(param), frame), id);

    /// <summary>Runs the callback after game seconds; a time of 0 runs it before returning (no step, null handle).</summary>
    public static Coroutine? M_delayRunTime(Action callback, float time, byte id = 0)
    {
        if (time == 0f)
        {
            callback();
            return null;
        }
        return M_startCoroutine(DelayTime(callback, time), id);
    }

    public static Coroutine? M_delayRunTime<T>(Action<T> callback, T param, float time, byte id = 0) =>
        M_delayRunTime(() => callback(param), time, id);

    public static Coroutine M_startCoroutine(IEnumerator step, byte id = 0) => M_get(id, true)!.StartCoroutine(step);

    public static void M_stopCoroutine(Coroutine? handle, byte id = 0) => M_get(id, false)?.StopCoroutine(handle);

    public static void M_clear(byte id = 0) => M_get(id, false)?.StopAllCoroutines();

    /// <summary>Waits for <paramref name="to_yield"/> (a step is run on the same host), then runs the callback.</summary>
    public static Coroutine M_yieldAndCallback(object? to_yield, Action? callback, byte id = 0) =>
        M_startCoroutine(YieldAndCallback(to_yield, callback), id);

    private static IEnumerator DelayFrame(Action callback, int frame)
    {
        while (frame-- > 0)
        {
            yield return null;
        }
        callback();
    }

    private static IEnumerator DelayTime(Action callback, float time)
    {
        yield return new WaitForSeconds(time);
        callback();
    }

    private static IEnumerator YieldAndCallback(object? to_yield, Action? callback)
    {
        yield return to_yield;
        callback?.Invoke();
    }
}
