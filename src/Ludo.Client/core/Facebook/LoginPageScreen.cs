using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core.Facebook;

/// <summary>
/// What the window shows around the provider's login page: the page view covers everything but a strip along the
/// bottom, which holds the "Close" button. Closing, by the button or Escape, cancels the login. It lies above every
/// other layer, the loading overlay included, and holds all input while it is up.
/// </summary>
public sealed class LoginPageScreen : Node, IInputLayer
{
    public const float StripHeight = 76;
    public const string CloseButton = "close";

    private readonly Action _onClose;

    public LoginPageScreen(Action onClose) : base("FacebookLoginPage")
    {
        _onClose = onClose;
        Ui.FullScreen(this);
        Add(new Image("Backdrop", Sprites.Gradient) { Size = Ui.ScreenSize, Color = Palette.Night, RaycastTarget = true });
        Add(Ui.Text("Opening", "Opening the sign-in page…", new Vector2(0, -StripHeight / 2), new Vector2(900, 40), 26, Palette.Muted));
        float stripY = Ui.ScreenSize.Y / 2 - StripHeight / 2;
        Add(new Image("Strip") { Position = new Vector2(0, stripY), Size = new Vector2(Ui.ScreenSize.X, StripHeight), Color = Palette.Indigo });
        Add(Ui.Text("Hint", "Signing in with Facebook", new Vector2(-420, stripY), new Vector2(400, 30), 20, Palette.Muted, TextAlign.Left));
        Add(Ui.Button(CloseButton, "Close", new Vector2(0, stripY), new Vector2(220, 52), _ => Close(), Sprites.ButtonBlue, Palette.Cream, 24));
    }

    /// <summary>The provider's page shown over this screen, once it exists.</summary>
    public Ludo.Engine.Platform.IWebView? View { get; set; }

    protected override void Update(double deltaTime) => PageInFront.Follow(View, this);

    /// <summary>The bottom strip as a share of the screen's height: the page view's bottom margin.</summary>
    public static float StripShare => StripHeight / Ui.ScreenSize.Y;

    bool IInputLayer.IsModal => !IsDestroyed;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Escape) Close();
    }

    /// <summary>The user closed the page.</summary>
    public void Close() => _onClose();
}
