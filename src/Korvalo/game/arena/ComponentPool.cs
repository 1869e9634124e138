using System.Collections;

/// <summary>
/// A pool of inactive scene objects carrying a component of type T. Renting takes an idle instance (creating
/// one from the template when none is left) and activates it; returning deactivates it and keeps it for the
/// next renter. Each instance is held at most once: returning an instance that is already idle does nothing,
/// so effects that ask to go back at a state boundary cannot duplicate themselves in the pool.
/// </summary>
public sealed class ComponentPool<T> where T : Component
{
    readonly Stack<T> idle = new();
    readonly HashSet<T> idleSet = new(ReferenceEqualityComparer.Instance);

    public Prefab<T> template { get; }

    /// <summary>Where new instances are placed.</summary>
    public Transform? parentTransform { get; }

    /// <summary>Instances this pool has created so far.</summary>
    public int CreatedCount { get; private set; }

    public ComponentPool(Prefab<T> template, Transform? parentTransform)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
        this.parentTransform = parentTransform;
    }

    /// <summary>Idle instances waiting in the pool.</summary>
    public int Count => idle.Count;

    /// <summary>Whether the instance is waiting in this pool (not rented out).</summary>
    public bool Contains(T instance) => idleSet.Contains(instance);

    public T Rent()
    {
        while (idle.TryPop(out var instance))
        {
            idleSet.Remove(instance);
            // Something outside the pool destroyed it: forget it and look further.
            if (instance.isDestroyed) continue;
            instance.gameObject.SetActive(true);
            return instance;
        }
        var created = CreateInstance();
        created.gameObject.SetActive(true);
        return created;
    }

    /// <summary>Deactivates the instance and keeps it; an idle, destroyed or missing instance is ignored.</summary>
    public void Return(T? instance)
    {
        if (instance is null || instance.isDestroyed) return;
        if (!idleSet.Add(instance)) return;
        instance.gameObject.SetActive(false);
        idle.Push(instance);
    }

    /// <summary>
    /// Creates instances ahead of use, <paramref name="perFrame"/> per frame, until <paramref name="count"/>
    /// have been made. Run it as a timed routine; renting meanwhile simply creates on demand.
    /// </summary>
    public IEnumerator Preload(int count, int perFrame = 1)
    {
        if (perFrame < 1) perFrame = 1;
        int made = 0;
        while (made < count)
        {
            for (int i = 0; i < perFrame && made < count; i++, made++) Return(CreateInstance());
            if (made < count) yield return null;
        }
    }

    T CreateInstance()
    {
        CreatedCount++;
        return Component.Instantiate(template, parentTransform);
    }
}
