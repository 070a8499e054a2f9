namespace Quorvel.Engine.Core;

/// <summary>
/// A named factory for an object tree: the engine's prefab. <see cref="World.Instantiate"/> builds a
/// fresh copy each time; the copy's root carries the template's name as its <see cref="SceneObject.TemplateKey"/>.
/// A template may declare the component types its root carries, so that code can ask without building
/// a copy; every copy is checked against the declaration.
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> build;
    private readonly Type[] rootComponents;

    public Template(string name, Func<World, SceneObject> build, params Type[] rootComponents)
    {
        Name = name;
        this.build = build;
        this.rootComponents = rootComponents;
    }

    public string Name { get; }

    /// <summary>Whether the template declares a root component of type (or interface) <typeparamref name="T"/>.</summary>
    public bool RootCarries<T>() where T : class => rootComponents.Any(t => typeof(T).IsAssignableFrom(t));

    internal SceneObject Build(World world)
    {
        var root = build(world);
        foreach (var type in rootComponents)
        {
            if (!root.Components.Any(type.IsInstanceOfType))
                throw new InvalidOperationException($"Template '{Name}' declares a {type.Name} on its root but built none.");
        }
        return root;
    }

    public override string ToString() => Name;
}
