namespace Meowtain.Engine.Scenes;

/// <summary>
/// Default place of a component class in the creation, start and per-frame order of a scene:
/// lower runs first, equal orders keep the order of creation. A host's
/// <see cref="SceneManager.SetExecutionOrder"/> overrides it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
