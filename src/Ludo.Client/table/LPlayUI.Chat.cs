using System.Text.Json.Nodes;

namespace Ludo.Client.Table;

// Table chat.
public partial class LPlayUI
{
    /// <summary>A chat line from the table (the sender's own included); shown once the chat panel exists.</summary>
    public void OnChatMessageSent(JsonObject? obj) { }
}
