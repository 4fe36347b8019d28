namespace Zawiro.Platform.Objects;

/// <summary>
/// Lower numbers run their lifecycle callbacks first. Controllers that others rely on
/// on their first frame (the language tables, say) declare a negative order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
