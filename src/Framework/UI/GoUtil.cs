using System.Reflection;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

public static class GoUtil
{
    /// <summary>
    /// Binds every prefixed field to the last node of the object's subtree named like the field without the prefix:
    /// a node field gets the node, any other field that node's component of the field's type.
    /// </summary>
    public static void SetGoReference(GoReference reference)
    {
        var root = reference.gameObject ?? throw new InvalidOperationException("GoReference has no object: call M_reflect");
        var prefix = reference.StartWithFlag;
        var nodes = new List<Node>();
        Collect(root, nodes);
        var fields = reference.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var field in fields)
        {
            if (!field.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            var childName = field.Name[prefix.Length..];
            var node = nodes.LastOrDefault(n => n.Name == childName);
            if (node == null)
            {
                Log.M_error("################GoReference ERROR#######:gameobject_name=", root.Name, ",child_name=", field.Name);
                continue;
            }
            if (field.FieldType == typeof(Node))
            {
                field.SetValue(reference, node);
            }
            else if (typeof(Component).IsAssignableFrom(field.FieldType))
            {
                field.SetValue(reference, node.GetComponent(field.FieldType));
            }
        }
    }

    private static void Collect(Node node, List<Node> nodes)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        nodes.Add(node);
        foreach (var child in node.Children)
        {
            Collect(child, nodes);
        }
    }
}
