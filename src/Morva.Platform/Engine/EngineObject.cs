namespace Morva.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object
/// compares equal to null and reports <see cref="IsAlive"/> false, because host code guards on
/// "when it still exists" with a plain null test.
/// </summary>
public abstract partial class EngineObject
{
    private bool _destroyed;

    private string _name = "";

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The same as <see cref="Name"/>, spelled as host code reads it.</summary>
    public string name { get => Name; set => Name = value; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>Marks the object destroyed; called by the engine when it really goes.</summary>
    protected internal void MarkDestroyed() => _destroyed = true;

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o._destroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        // Null and destroyed are the same "nothing"; two live objects are equal only when they are one.
        bool aLive = Exists(a), bLive = Exists(b);
        return aLive && bLive ? ReferenceEquals(a, b) : aLive == bLive;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !Exists(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>True between the engine deciding to destroy the object and it really going.</summary>
    internal bool IsDestroyPending { get; set; }
}
