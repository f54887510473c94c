/*
 * Looks up a node by trying the path from the root and then from each live node below it, parents
 * before children, so a path may start at any depth. A later hit overwrites an earlier one.
 */
using Pelagrin.Engine;

namespace Pelagrin.Game.Tests.Support;

/// <summary>Finds nodes by slash paths where one node's name may itself contain slashes ("Global/CommessagePanel").</summary>
public static class NodePaths
{
    public static Node? Find(Node root, string path)
    {
        Node? found = null;
        Visit(root, node =>
        {
            var hit = Resolve(node, path);
            if (hit != null)
                found = hit;
        });
        return found;
    }

    /// <summary>
    /// Matches whole names, slashes included: under a child named "A/B", the path "A/B/C" leaves
    /// "C" to find. A dead end falls through to the next sibling.
    /// </summary>
    private static Node? Resolve(Node from, string rest)
    {
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed)
                continue;
            if (child.Name == rest)
                return child;
            if (rest.StartsWith(child.Name + "/", StringComparison.Ordinal))
            {
                var deeper = Resolve(child, rest[(child.Name.Length + 1)..]);
                if (deeper != null)
                    return deeper;
            }
        }
        return null;
    }

    private static void Visit(Node node, Action<Node> action)
    {
        if (node.IsDestroyed)
            return;
        action(node);
        foreach (var child in node.Children.ToList())
            Visit(child, action);
    }
}
