using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>
/// A replicated property, declared by a <see cref="NetworkBehaviour"/>. The state authority's
/// writes are sent reliably and in order; a write on another peer stays local to that peer.
/// The change notice carries no data: the handler reads <see cref="Value"/>.
/// </summary>
public sealed class Networked<T> : INetworkedProperty
{
    private readonly NetworkBehaviour owner;
    private readonly Action? onChanged;
    private readonly T initial;
    private T value;

    internal Networked(NetworkBehaviour owner, string name, int index, T initial, Action? onChanged)
    {
        this.owner = owner;
        Name = name;
        Index = index;
        // A null text travels as empty; reading it that way on every peer keeps notices alike.
        if (typeof(T) == typeof(string) && initial is null) initial = (T)(object)string.Empty;
        this.initial = initial;
        value = initial;
        this.onChanged = onChanged;
    }

    public string Name { get; }
    public int Index { get; }
    bool INetworkedProperty.Dirty { get; set; }
    bool INetworkedProperty.DiffersFromInitial => !NetSerializer<T>.Same(value, initial);

    public T Value
    {
        get => value;
        set
        {
            if (typeof(T) == typeof(string) && value is null) value = (T)(object)string.Empty;
            bool rewrite = NetSerializer<T>.Mutable && ReferenceEquals(this.value, value);
            if (!rewrite && NetSerializer<T>.Same(this.value, value)) return;
            this.value = value;
            Changed();
        }
    }

    /// <summary>Sends the value again; for a list changed in place.</summary>
    public void MarkDirty() => Changed();

    private void Changed()
    {
        var obj = owner.ObjectOrNull;
        if (obj is null || !obj.IsSpawned) return;
        if (obj.HasStateAuthority) obj.MarkDirty(this);
        Notify();
    }

    void INetworkedProperty.NotifyChanged() => Notify();

    private void Notify()
    {
        if (onChanged is null) return;
        owner.Invoke(onChanged, Name);
    }

    void INetworkedProperty.WriteValue(NetWriter w) => NetSerializer<T>.Write(w, value);

    bool INetworkedProperty.TryApply(ref NetReader r, out bool changed)
    {
        T v = NetSerializer<T>.Read(ref r);
        changed = false;
        if (r.Failed || !r.AtEnd) return false;
        changed = !NetSerializer<T>.Same(value, v);
        value = v;
        return true;
    }

    public override string ToString() => $"{Name}={value}";
}
