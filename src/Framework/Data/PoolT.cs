/*
 * Hands out stored items before making new ones. Borrowing takes from the front and returning adds
 * at the end, so the longest-waiting item is reused first; an empty pool creates one on demand.
 */
namespace Pelagrin.Framework;

/// <summary>A simple object pool; subclasses say how a new item is made.</summary>
public abstract class PoolT<T>
{
    public List<T> pool = new();

    public abstract T M_create();

    public T M_borrow()
    {
        if (pool.Count == 0)
        {
            return M_create();
        }
        var item = pool[0];
        pool.RemoveAt(0);
        return item;
    }

    public void M_return(T item) => pool.Add(item);

    public void M_initCache(int count)
    {
        for (var i = 0; i < count; i++)
        {
            pool.Add(M_create());
        }
    }

    public void M_clear() => pool.Clear();

    public void M_dispse() => M_clear();
}
