namespace Quorvel.Engine.Core;

/// <summary>
/// A component that cannot work without references its scene or template sets (a text to write
/// into, an object to follow). When the build that made it ends, before any Awake of that build,
/// the engine asks it to name them, so that a scene wired wrong stops at once with the object and
/// the field named instead of misbehaving at some later frame. References the game can do without
/// are not declared.
/// </summary>
public interface IRequiresReferences
{
    /// <summary>Calls <see cref="ReferenceCheck.Require"/> once for each reference the component needs.</summary>
    void DeclareRequired(ReferenceCheck check);
}

/// <summary>Checks the references one component declares as required.</summary>
public readonly struct ReferenceCheck
{
    private readonly Component owner;

    internal ReferenceCheck(Component owner)
    {
        this.owner = owner;
    }

    /// <summary>Throws <see cref="MissingReferenceException"/> when <paramref name="reference"/> is unset or already destroyed.</summary>
    public void Require(object? reference, string field)
    {
        switch (reference)
        {
            case null:
                throw new MissingReferenceException(owner, field, "is not set");
            case SceneObject { IsAlive: false }:
            case Component { IsAlive: false }:
                throw new MissingReferenceException(owner, field, "refers to a destroyed object");
        }
    }

    /// <summary>Checks every component in <paramref name="made"/> that declares required references.</summary>
    internal static void Run(List<Component> made)
    {
        foreach (var c in made)
        {
            if (c.IsAlive && c is IRequiresReferences declares)
                declares.DeclareRequired(new ReferenceCheck(c));
        }
    }
}

/// <summary>A scene or template left a required reference of a component unset.</summary>
public sealed class MissingReferenceException : InvalidOperationException
{
    internal MissingReferenceException(Component owner, string field, string problem)
        : base($"{owner.SceneObject.Name}: {owner.GetType().Name}.{field} {problem}")
    {
        ObjectName = owner.SceneObject.Name;
        ComponentType = owner.GetType();
        Field = field;
    }

    public string ObjectName { get; }

    public Type ComponentType { get; }

    public string Field { get; }
}
