namespace Ludo.Client; internal static class ClientInfo { }
