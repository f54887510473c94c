/*
 * Stores values of mixed types under object keys and converts them when read. Keys pass through
 * one normalising step that turns an enum into its member name, so an enum key and the equal
 * string reach the same entry. Readers differ on absent keys: those built on the general lookup
 * throw, while the int array reader returns null.
 */
using System.Collections;
using System.Globalization;

namespace Pelagrin.Framework;

/// <summary>A loosely typed dictionary; enumeration keys are stored and looked up by their member name.</summary>
public class DD_Dictionary
{
    public Dictionary<object, object?> table;

    public DD_Dictionary()
    {
        table = new Dictionary<object, object?>(10);
    }

    public DD_Dictionary(IDictionary dictionary)
    {
        table = new Dictionary<object, object?>(dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            // The indexer is used because two source keys may normalise to one name; the later one
            // then wins instead of throwing.
            table[M_checkKey(entry.Key)] = entry.Value;
        }
    }

    public static DD_Dictionary M_static_get() => new();

    public object M_checkKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key is Enum e ? e.ToString() : key;
    }

    /// <summary>True when present (looked up unchanged), and then the duplicate is noted in the framework log.</summary>
    public bool M_containsKey(object key)
    {
        if (!table.ContainsKey(key))
        {
            return false;
        }
        Log.M_info("DD_Dictionary.M_put  has exist key   ", key);
        return true;
    }

    /// <summary>
    /// Never overwrites: a present key keeps its value and the result is false.
    /// </summary>
    public bool M_put(object key, object? value)
    {
        var k = M_checkKey(key);
        if (M_containsKey(k))
        {
            return false;
        }
        table.Add(k, value);
        return true;
    }

    /// <summary>
    /// Works for absent keys too, since Remove ignores them.
    /// </summary>
    public void M_replace(object key, object? value)
    {
        var k = M_checkKey(key);
        table.Remove(k);
        table.Add(k, value);
    }

    public void M_clear() => table.Clear();

    public object? M_get(object key)
    {
        var k = M_checkKey(key);
        if (!table.TryGetValue(k, out var value))
        {
            throw new KeyNotFoundException($"DD_Dictionary has no key '{Log.Text(k)}'");
        }
        return value;
    }

    public int[]? M_getIntArray(object key)
    {
        var k = M_checkKey(key);
        return table.TryGetValue(k, out var value) && value is int[] array ? array : null;
    }

    /// <summary>
    /// Null when the value has another type, but an absent key throws.
    /// </summary>
    public byte[]? M_getByteArray(object key) => M_get(key) as byte[];

    public sbyte M_getByte(object key) => Convert.ToSByte(M_get(key), CultureInfo.InvariantCulture);

    public short M_getShort(object key) => Convert.ToInt16(M_get(key), CultureInfo.InvariantCulture);

    /// <summary>
    /// Convert turns a stored null into 0, rounds fractions to the nearest integer with halves to
    /// even, and throws OverflowException when out of range.
    /// </summary>
    public int M_getInt(object key) => Convert.ToInt32(M_get(key), CultureInfo.InvariantCulture);

    public string? M_getString(object key) => Convert.ToString(M_get(key), CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares text, so the number 0 and the string "0" give false, while a stored null becomes ""
    /// and gives true.
    /// </summary>
    public bool M_getBool(object key) => Log.Text(M_get(key)) != "0";

    /// <summary>Replaces a value that is there; a key holding nothing is left alone.</summary>
    public void M_set(object key, object? value)
    {
        var k = M_checkKey(key);
        if (table.TryGetValue(k, out var old) && old != null)
        {
            table[k] = value;
        }
    }
}
