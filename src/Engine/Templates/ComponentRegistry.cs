using System.Reflection;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Templates;

/// <summary>Component types by class name, for templates ("type" of a component, "component" of a node).</summary>
public static class ComponentRegistry
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        foreach (var t in new[] { typeof(Image), typeof(Text), typeof(Button), typeof(Toggle), typeof(TextInput), typeof(Slider), typeof(GridLayout), typeof(GroupAlpha) })
            Register(t);
    }

    /// <summary>Registers a concrete component type under its class name (and full name); a clash of names throws.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (Lock)
        {
            foreach (var name in new[] { type.Name, type.FullName ?? type.Name })
            {
                if (Types.TryGetValue(name, out var existing) && existing != type)
                    throw new InvalidOperationException($"Component name '{name}' is taken by {existing.FullName}; cannot register {type.FullName}");
                Types[name] = type;
            }
        }
    }

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t is { IsAbstract: false, IsPublic: true } && typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters)
                Register(t);
    }

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (Lock) return Types.GetValueOrDefault(name);
    }
}
