namespace Engine;

/// <summary>
/// A stored description that builds a fresh object tree each time it is cloned. References
/// made inside the builder point into the new tree, since the builder creates it.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Create() => _build();

    public override string ToString() => Name;
}
