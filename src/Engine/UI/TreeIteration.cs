namespace Engine;

/// <summary>
/// Allocation-free iteration over an object's components and children for the per-frame tree walks
/// (a foreach over the read-only list properties would box an enumerator on every call). Walks the
/// lists themselves, by index, so the walks pay no interface call per element.
/// </summary>
static class TreeIteration
{
    public static ListWalk<Component> EachComponent(this GameObject obj) => new(obj._components);

    public static ListWalk<GameObject> EachChild(this GameObject obj) => new(obj._children);

    public readonly struct ListWalk<T>
    {
        readonly List<T> _list;
        public ListWalk(List<T> list) => _list = list;
        public Enumerator GetEnumerator() => new(_list);

        public struct Enumerator
        {
            readonly List<T> _list;
            int _index;

            public Enumerator(List<T> list)
            {
                _list = list;
                _index = -1;
            }

            public T Current => _list[_index];
            public bool MoveNext() => ++_index < _list.Count;
        }
    }
}
