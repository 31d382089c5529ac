namespace Showroom.Platform.Engine;

/// <summary>
/// Behaviours that take one per-frame hook. Adds and removes mark the list dirty; walks use a
/// snapshot rebuilt only after a change, so a hook may add or remove receivers safely.
/// </summary>
internal sealed class ReceiverList
{
    private readonly List<Behaviour> _items = [];
    private readonly HashSet<Behaviour> _members = [];

    // What _items holds: a member removed and added back before the next snapshot is still there, and keeps its place.
    private readonly HashSet<Behaviour> _listed = [];
    private Behaviour[] _snapshot = [];
    private bool _dirty;

    public int Count => _members.Count;

    public void Add(Behaviour b)
    {
        if (_members.Add(b))
        {
            if (_listed.Add(b))
            {
                _items.Add(b);
            }

            _dirty = true;
        }
    }

    public void Remove(Behaviour b)
    {
        if (_members.Remove(b))
        {
            _dirty = true;
        }
    }

    public Behaviour[] Snapshot()
    {
        if (_dirty)
        {
            _items.RemoveAll(b => !_members.Contains(b) && _listed.Remove(b));
            _snapshot = [.. _items];
            _dirty = false;
        }

        return _snapshot;
    }
}
