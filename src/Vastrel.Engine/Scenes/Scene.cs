/*
 * Keeps the root nodes of one scene in a single list, which lookups walk in its current order.
 * Adding a root or calling MarkRootsUnsorted only clears a flag; the next SortedRoots call then
 * sorts that same list in place, so sorting can change which of several matches a lookup returns.
 * SceneManager creates the scene, lets its definition build the nodes, then sets IsLoaded, and
 * calls Unload before activating the next one.
 */
using Vastrel.Engine.Core;

namespace Vastrel.Engine.Scenes;

/// <summary>A loaded scene: a list of root nodes that live until another scene replaces it.</summary>
public sealed class Scene
{
    readonly List<Node> roots = new();
    bool rootsSorted = true;

    internal Scene(string name, GameHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public GameHost Host { get; }
    public IReadOnlyList<Node> Roots => roots;
    public bool IsLoaded { get; internal set; }

    public Node CreateRoot(string name)
    {
        var n = new Node(name);
        AddRoot(n);
        return n;
    }

    public void AddRoot(Node n)
    {
        // Only a node that is a root has an entry to take out of its old scene's list; re-adding a
        // root of this scene moves it to the end.
        if (n.Scene is not null && n.Parent is null) n.Scene.RemoveRoot(n);
        roots.Add(n);
        rootsSorted = false;
        n.AttachToScene(this);
    }

    /// <summary>
    /// Removal keeps the remaining order, so the sorted flag can stand.
    /// </summary>
    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal void MarkRootsUnsorted() => rootsSorted = false;

    internal List<Node> SortedRoots()
    {
        if (!rootsSorted)
        {
            for (int i = 1; i < roots.Count; i++)
            {
                var n = roots[i];
                int j = i - 1;
                // The strict comparison leaves equal roots in their existing order.
                while (j >= 0 && Node.Compare(roots[j], n) > 0) { roots[j + 1] = roots[j]; j--; }
                roots[j + 1] = n;
            }
            rootsSorted = true;
        }
        return roots;
    }

    /// <summary>Finds a node by path from the roots ("Canvas/Panel/Button").</summary>
    public Node? Find(string path)
    {
        // "Canvas/Panel/Button" splits into "Canvas" and "Panel/Button"; the first root with the
        // head's name alone decides the result.
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == head) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>Finds the first node with the name anywhere in the scene.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var f = r.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void Unload()
    {
        // Walking backwards keeps the index valid if destroying a root removes it from the list.
        for (int i = roots.Count - 1; i >= 0; i--) roots[i].DestroyImmediate();
        roots.Clear();
        IsLoaded = false;
    }
}
