namespace Tebrin.Platform;

/// <summary>
/// Base of every behaviour that lives on a scene object. Derived types need a public
/// parameterless constructor; the engine finds their callbacks by attribute.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>True once the engine has run the start callback; only started components get GUI passes.</summary>
    internal bool Started { get; set; }

    /// <summary>The sequence the start callback returned, stopped when the owner is destroyed.</summary>
    internal Sequence? StartRoutine { get; set; }

    /// <summary>The GUI callback bound to this instance when attached, so a pass needs no lookup or reflection.</summary>
    internal Action? GuiCallback { get; set; }
}

/// <summary>
/// Marks the method the engine calls once before the component's first frame. A method that
/// returns <see cref="System.Collections.IEnumerator"/> runs as a sequence.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class StartCallbackAttribute : Attribute
{
}

/// <summary>Marks the method the engine calls on every pass of the immediate-mode GUI.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class GuiCallbackAttribute : Attribute
{
}
