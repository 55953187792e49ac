namespace Ludo.Client.Core;

/// <summary>Kind of the stored session, kept in the preferences store by name ("none" or "login").</summary>
public enum GameSession
{
    none = 0,
    login = 1,
}

/// <summary>Which main screen is showing.</summary>
public enum UIState
{
    None = 0,
    Login = 1,
    Dashboard = 2,
    LudoPlay = 3,
}

/// <summary>Which deployment's addresses are used: the index into the address lists.</summary>
public enum ChooseSERVER
{
    Local = 0,
    Dev = 1,
    Live = 2,
}
