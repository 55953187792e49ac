using Ludo.Engine.Nodes;

namespace Ludo.Client.Widgets;

/// <summary>A mark on an ancestor of a dropdown's rows: the widget that chosen rows report to.</summary>
public sealed class acessDropdownController : Node
{
    public DropdownController? dropdownController;

    public acessDropdownController() : base("acessDropdownController") { }

    /// <summary>The mark nearest to <paramref name="node"/> on it or among its ancestors, or null.</summary>
    public static acessDropdownController? Nearest(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            var children = n.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is acessDropdownController mark) return mark;
        }
        return null;
    }
}
