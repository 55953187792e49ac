using Ludo.Client.Core.Facebook;

namespace Ludo.Client.Core;

public partial class GS
{
    private FacebookSdk? _facebook;

    /// <summary>The social-login SDK of this run: initialised once, whichever screen asks first.</summary>
    public FacebookSdk Facebook => _facebook ??= new FacebookSdk(FacebookSettings.From(Settings), _platform, () => Runtime);
}
