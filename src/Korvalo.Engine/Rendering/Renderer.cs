namespace Korvalo.Engine;

/// <summary>
/// Base of everything the host draws with materials. Material slots follow the platform: the shared materials
/// are what the scene assigned (possibly used by many renderers); reading <see cref="material"/> or
/// <see cref="materials"/> first replaces the shared ones by this renderer's own copies, so changing them affects
/// this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] slots = [];
    bool[] owned = [];

    /// <summary>Whether the renderer darkens what lies behind it from the sun.</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>Whether sun shadows fall on it.</summary>
    public bool receiveShadows { get; set; } = true;

    /// <summary>Light added to every material of this renderer alone (a hit's flash), on top of their emission.</summary>
    public Color addedEmission { get; set; } = Color.black;

    public int materialCount => slots.Length;

    public Material? sharedMaterial
    {
        get => slots.Length == 0 ? null : slots[0];
        set
        {
            if (slots.Length == 0) Resize(1);
            slots[0] = value;
            owned[0] = false;
        }
    }

    /// <summary>A copy of the slot array as assigned; setting assigns shared materials.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots = (Material?[])value.Clone();
            owned = new bool[slots.Length];
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first read).</summary>
    public Material? material
    {
        get => GetMaterial(0);
        set
        {
            if (slots.Length == 0) Resize(1);
            slots[0] = value;
            owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own materials (each copied from its shared one on first read); a new array.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < slots.Length; i++) GetMaterial(i);
            return (Material?[])slots.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots = (Material?[])value.Clone();
            owned = new bool[slots.Length];
            for (int i = 0; i < slots.Length; i++) owned[i] = slots[i] is not null;
        }
    }

    /// <summary>This renderer's own material in slot <paramref name="index"/>; null when out of range or empty.</summary>
    public Material? GetMaterial(int index)
    {
        if ((uint)index >= (uint)slots.Length) return null;
        var m = slots[index];
        if (m is not null && !owned[index])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            slots[index] = m;
            owned[index] = true;
        }
        return m;
    }

    /// <summary>Appends this renderer's own materials to <paramref name="results"/> (no new array).</summary>
    public void GetMaterials(List<Material?> results)
    {
        for (int i = 0; i < slots.Length; i++) results.Add(GetMaterial(i));
    }

    /// <summary>The material currently in a slot, shared or own, without copying (what the host draws with).</summary>
    public Material? SlotMaterial(int index) => (uint)index < (uint)slots.Length ? slots[index] : null;

    void Resize(int count)
    {
        Array.Resize(ref slots, count);
        Array.Resize(ref owned, count);
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }
}
