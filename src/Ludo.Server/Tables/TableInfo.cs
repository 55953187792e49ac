using Ludo.Server.Lobby;

namespace Ludo.Server.Tables;

/// <summary>What a live table is: its id ("_id", also "tbid" of a sign-in), the name shown, the private code
/// ("" for a listed table) and the listed table whose terms it plays by.</summary>
public sealed record TableInfo(string Id, string Name, string PrivateCode, LobbyTable Terms);
