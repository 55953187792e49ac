namespace Ludo.Engine; internal static class EngineInfo { }
