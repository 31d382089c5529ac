namespace Showroom.Platform.Engine;

/// <summary>
/// State that code outside the engine keeps once per world (downloads its behaviours share, say),
/// made on first use and gone with the world. Main thread only, like the world itself.
/// </summary>
public sealed class WorldShared(World world)
{
    private readonly Dictionary<Type, object> _items = [];

    /// <summary>This world's <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T Get<T>(Func<World, T> create)
        where T : class
    {
        if (!_items.TryGetValue(typeof(T), out var item))
        {
            item = create(world);
            _items.Add(typeof(T), item);
        }

        return (T)item;
    }
}
