namespace Quorvel.Engine;

/// <summary>
/// A named factory for an object tree: the engine's prefab. <see cref="World.Instantiate"/> builds a
/// fresh copy each time; the copy's root carries the template's name as its <see cref="SceneObject.TemplateKey"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> build;

    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(World world) => build(world);

    public override string ToString() => Name;
}
