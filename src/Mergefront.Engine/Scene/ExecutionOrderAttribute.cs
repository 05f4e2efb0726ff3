namespace Mergefront.Engine;

/// <summary>
/// Orders a behaviour class against others: lower numbers get Awake, OnEnable and Start first
/// when objects come alive together, and come first in every per-frame call. Default 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Keeps a field out of cloning: the clone keeps the value its constructor gave it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute;
