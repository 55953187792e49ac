using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// The short glow over a square a token steps on, in the colour of the player whose turn it is: it holds for 0.2
/// seconds of real time, then shrinks away in 0.5 seconds. Flashes that have run are kept under their parent and
/// lit again for later steps, so a walk leaves its trail without making new objects.
/// </summary>
public sealed class WhiteGlow : Node
{
    public const double HoldSeconds = 0.2, ShrinkSeconds = 0.5;
    public static readonly Vector2 FlashSize = new(LPlayUI.BoardSize / BoardGrid.Cells * 1.5f);

    public readonly Image glow;
    private double _held, _shrunk;

    public WhiteGlow() : base("WhiteGlow")
    {
        Size = FlashSize;
        glow = Add(new Image("Glow", Sprites.SquareFlash) { Size = FlashSize });
    }

    /// <summary>Whether the flash is still showing (a finished one waits, inactive, to be lit again).</summary>
    public bool IsLit => ActiveSelf;

    /// <summary>Lights a flash at a world position under <paramref name="parent"/>, reusing a finished one there.</summary>
    public static WhiteGlow Flash(Node parent, Vector2 world, Rgba colour)
    {
        WhiteGlow? flash = null;
        var children = parent.Children;
        for (int i = 0; i < children.Count && flash == null; i++)
            if (children[i] is WhiteGlow { IsLit: false, IsDestroyed: false } idle) flash = idle;
        flash ??= parent.Add(new WhiteGlow());
        flash.WorldPosition = world;
        flash.Light(colour);
        return flash;
    }

    private void Light(Rgba colour)
    {
        glow.Color = colour;
        Scale = Vector2.One;
        _held = 0;
        _shrunk = 0;
        SetAsLastSibling();
        if (!ActiveSelf) SetActive(true);
    }

    protected override void Update(double deltaTime)
    {
        if (_held < HoldSeconds)
        {
            _held += Runtime?.Time.UnscaledDeltaTime ?? deltaTime;
            return;
        }
        _shrunk += deltaTime;
        if (_shrunk >= ShrinkSeconds - 1e-9)
        {
            DestroyOBJ();
            return;
        }
        float e = (float)Easing.Evaluate(Ease.EaseInExpo, _shrunk / ShrinkSeconds);
        Scale = new Vector2(1f - e);
    }

    /// <summary>The flash is over: it goes dark until a later step lights it again.</summary>
    public void DestroyOBJ()
    {
        Scale = Vector2.Zero;
        SetActive(false);
    }
}
