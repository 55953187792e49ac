using Ludo.Engine.Nodes;

namespace Ludo.Client.Table;

/// <summary>The round result.</summary>
public sealed class WinUI : Node
{
    public static WinUI? Inst { get; private set; }

    public WinUI() : base("WinUI") { Inst = this; }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }
}
