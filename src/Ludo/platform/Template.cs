namespace Ludo.Platform;

/// <summary>
/// A recipe for a subtree: popups, list rows and long-lived objects are created from templates again and
/// again. The subtree is built while detached and only then hung into the tree, so its components wake
/// up with every field already set.
/// </summary>
public sealed class Template(string name, Action<Node> build)
{
    public string Name { get; } = name;

    public Node Instantiate(Node? parent = null)
    {
        var node = new Node(Name);
        build(node);
        parent?.AddChild(node);
        return node;
    }
}
