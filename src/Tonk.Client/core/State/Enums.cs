namespace Tonk.Client.Core;

/// <summary>The top-level screen that is showing.</summary>
public enum UIState { None = 0, Login = 1, Dashboard = 2, Play = 3 }

/// <summary>Rule mode of a table.</summary>
public enum GameMODE { Classic = 0, NoKnock = 1 }

/// <summary>Hand size of a table.</summary>
public enum GameCardMODE { FiveCards = 0, SevenCards = 1 }

/// <summary>Login kind; the names are also the wire form of "ult".</summary>
public enum GameSession { none = 0, guest = 1, facebook = 2, google = 3, apple = 4 }

/// <summary>Which server environment the build talks to.</summary>
public enum ServerType { Local = 0, Dev = 1, Live = 2 }
