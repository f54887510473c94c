using System.Collections.Concurrent;
using System.Reflection;

namespace Pelagrin.Engine;

/// <summary>Fills a component's <see cref="InjectAttribute"/> fields from the world of its node's host.</summary>
internal static class ServiceInjector
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>The fields to fill; an empty list for the usual component without any.</summary>
    public static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(flags))
                if (f.IsDefined(typeof(InjectAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>
    /// Fills the fields; <paramref name="missing"/> turns a field that cannot be filled and the reason into
    /// the exception to throw.
    /// </summary>
    public static void Inject(Component c, Func<FieldInfo, string, Exception> missing)
    {
        var fields = FieldsOf(c.GetType());
        if (fields.Length == 0) return;
        var world = c.Node.Host?.World;
        foreach (var f in fields)
        {
            var neededBy = $"{c.GetType().Name}.{f.Name} on '{c.Node.Path}'";
            if (world == null) throw missing(f, $"{f.FieldType.Name} is not registered (needed by {neededBy}): the node has no host");
            object value;
            try
            {
                value = world.Resolve(f.FieldType, neededBy);
            }
            catch (InvalidOperationException e)
            {
                throw missing(f, e.Message);
            }
            f.SetValue(c, value);
        }
    }
}
