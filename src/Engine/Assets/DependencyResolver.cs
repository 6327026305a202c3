/*
 * Each package gets a walk of its own, with a fresh result list and a fresh set of finished names;
 * the walks share only a lower-cased copy of the input. Resolve makes that copy and starts the
 * walks, and Visit recurses through it, appending names on the way back up. One undescribed
 * dependency or one cycle ends the whole resolution with an exception, so no partial result is
 * returned.
 */
namespace Engine.Assets;

/// <summary>Turns direct dependencies into full lists by a depth-first walk, emitting each package after its own dependencies.</summary>
internal static class DependencyResolver
{
    public static Dictionary<string, string[]> Resolve(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach ((string name, IReadOnlyList<string> dependencies) in directDependencies)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(directDependencies));
            if (!direct.TryAdd(name.ToLowerInvariant(), dependencies.Select(d => d.ToLowerInvariant()).ToArray()))
            {
                throw new ArgumentException($"Package '{name}' is described twice (names are compared in lower case).", nameof(directDependencies));
            }
        }

        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string root in direct.Keys)
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            // Starting the path with the root catches a chain that leads back to it, and the root
            // stays out of its own list.
            var path = new List<string> { root };
            foreach (string dependency in direct[root])
            {
                Visit(dependency, direct, order, done, path);
            }
            all.Add(root, order.ToArray());
        }
        return all;
    }

    private static void Visit(string name, Dictionary<string, IReadOnlyList<string>> direct, List<string> order, HashSet<string> done, List<string> path)
    {
        if (path.Contains(name))
        {
            throw new ArgumentException($"Package dependencies form a cycle: {string.Join(" -> ", path)} -> {name}.");
        }
        // Reached by a second branch, not a cycle: with a -> b, c and both b and c -> d, the list
        // for a is d, b, c.
        if (done.Contains(name))
        {
            return;
        }
        if (!direct.TryGetValue(name, out IReadOnlyList<string>? dependencies))
        {
            throw new ArgumentException($"Package '{path[^1]}' depends on '{name}', which is not described.");
        }
        path.Add(name);
        foreach (string dependency in dependencies)
        {
            Visit(dependency, direct, order, done, path);
        }
        // Without this, a sibling that shares the dependency would be reported as a cycle.
        path.RemoveAt(path.Count - 1);
        done.Add(name);
        order.Add(name);
    }
}
