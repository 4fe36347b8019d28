namespace Zawiro.Platform;

/// <summary>
/// A class-wide value (a controller's <c>Instance</c>, the current save, …) kept in the running
/// engine rather than in the process, so that two engines in one process never see each other's.
/// A controller declares one as a private static field and reads and writes it behind its own static name.
/// </summary>
public sealed class EngineSlot<T> where T : class
{
    private readonly Func<T>? create;

    /// <param name="create">Makes the value on first read in an engine; without it an unset slot reads null.</param>
    public EngineSlot(Func<T>? create = null) => this.create = create;

    /// <summary>The value in the running engine; null when no engine runs or none was set.</summary>
    public T? Value
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null)
                return null;
            return create == null ? (T?)engine.Slots.GetValueOrDefault(this) : (T)engine.Slots.GetOrAdd(this, _ => create());
        }
        set
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
            if (value == null)
                engine.Slots.TryRemove(this, out _);
            else
                engine.Slots[this] = value;
        }
    }

    /// <summary>The value in the running engine, which must exist.</summary>
    public T Required => Value ?? throw new InvalidOperationException(
        Engine.Current == null ? "No engine is running." : $"The running scene has no {typeof(T).Name}.");
}
