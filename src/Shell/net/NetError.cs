namespace Quince.TinyNet;

/// <summary>Kinds of game-connection errors, reported with every error event.</summary>
public enum NetError
{
    CONNECT_ERROR = 0,
    SEND_ERROR = 1,
    RECV_ERROR = 2,
    REMOTE_CLOSE = 3,
    GAME_REACTIVATION = 4,
}
