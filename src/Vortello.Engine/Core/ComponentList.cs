namespace Vortello.Engine.Core;

/// <summary>
/// A list of live components for one hook. Removal leaves a hole that is compacted after the walk,
/// so components may be added and removed while the list is being walked, without allocation.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int walking;
    private readonly int slot;

    public ComponentList(int slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (c.listIndex[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        c.listIndex[slot] = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.listIndex[slot];
        if (i < 0) return;
        items[i] = null;
        c.listIndex[slot] = -1;
        holes++;
        if (walking == 0) Compact();
    }

    public delegate void Visitor(Component c);

    /// <summary>Calls <paramref name="visit"/> on every component present when the walk began.</summary>
    public void ForEach(Action<Component> visit)
    {
        walking++;
        try
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c != null) visit(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0) Compact();
        }
    }

    internal Component?[] Items => items;
    internal int RawCount => count;
    internal void BeginWalk() => walking++;
    internal void EndWalk()
    {
        walking--;
        if (walking == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            c.listIndex[slot] = w;
            items[w++] = c;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}
