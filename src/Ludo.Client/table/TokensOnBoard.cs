using Ludo.Engine.Nodes;

namespace Ludo.Client.Table;

/// <summary>
/// The live tokens under the token layer, in drawing order, walked without allocating: the dice, the keyboard and
/// the layout look at every token each time they act, some of them every frame.
/// </summary>
public readonly struct TokensOnBoard
{
    private readonly Node _layer;

    public TokensOnBoard(Node layer) { _layer = layer; }

    public Enumerator GetEnumerator() => new(_layer.Children);

    /// <summary>The tokens as a new list (for code that keeps them; walking them needs none).</summary>
    public List<PinCell> ToList()
    {
        var list = new List<PinCell>();
        foreach (var pin in this) list.Add(pin);
        return list;
    }

    public struct Enumerator
    {
        private readonly IReadOnlyList<Node> _children;
        private int _index;

        internal Enumerator(IReadOnlyList<Node> children)
        {
            _children = children;
            _index = -1;
            Current = null!;
        }

        public PinCell Current { get; private set; }

        public bool MoveNext()
        {
            while (++_index < _children.Count)
            {
                if (_children[_index] is PinCell { IsDestroyed: false } pin)
                {
                    Current = pin;
                    return true;
                }
            }
            return false;
        }
    }
}
