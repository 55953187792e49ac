namespace Ludo.Client.Table;

// The table menu: the drop-down under the menu button.
public partial class LPlayUI
{
    public LudoOptionsUI ludoOptions = null!;

    private void AddTableMenu() => ludoOptions = Add(new LudoOptionsUI());
}
