/*
 * Holds one shared parameter set in insertion order, which callers clear, fill and pass to
 * AFEventManager.
 */
using Pelagrin.Game.shell;

namespace Pelagrin.Game.ads;

/// <summary>The parameters of the analytics event being built.</summary>
public class DictionaryManager : SingleT<DictionaryManager>
{
    public OrderedDictionary<string, string> dic = new();

    public void OnInitDictionary() => dic.Clear();

    /// <summary>
    /// Adding an existing key replaces its value.
    /// </summary>
    public void OnAddDictionary(string eventName, string eventValues) => dic[eventName] = eventValues;

    public OrderedDictionary<string, string> OnGetValue() => dic;
}
