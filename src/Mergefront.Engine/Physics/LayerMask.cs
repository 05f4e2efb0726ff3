namespace Mergefront.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask (bit n for layer n), and the process-wide names of the layers.
/// Layer 0 is "Default"; the game names the rest with <see cref="Physics.SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    private static readonly string[] names = CreateNames();

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < PhysicsWorld.LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers. An unknown name is a mistake and throws.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"no layer is named '{n}'", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => (uint)layer < PhysicsWorld.LayerCount ? names[layer] : "";

    internal static void SetName(int layer, string? name)
    {
        PhysicsWorld.CheckLayer(layer, nameof(layer));
        name ??= "";
        if (name.Length > 0)
        {
            int other = NameToLayer(name);
            if (other >= 0 && other != layer) throw new ArgumentException($"layer {other} is already named '{name}'", nameof(name));
        }
        names[layer] = name;
    }

    private static string[] CreateNames()
    {
        var n = new string[PhysicsWorld.LayerCount];
        Array.Fill(n, "");
        n[0] = "Default";
        return n;
    }

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
