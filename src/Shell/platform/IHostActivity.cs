namespace Qx.SDK;

/// <summary>
/// The game's host activity, as the shell calls it: account sign-in, store purchases and their history, and the
/// device's services. Every outcome comes back later as a text message to a named scene object
/// (<see cref="HostBridge.SendMessage"/>), never as a return value; only <see cref="getSystemService"/> returns one.
/// </summary>
public interface IHostActivity
{
    void signIn();
    void signOut();

    /// <summary>Starts a store purchase; the account and profile ids may be empty.</summary>
    void BuyProduct(string productId, string accountId, string profileId);

    void ConsumePurchase(string purchaseToken);

    /// <summary>Reports the purchases not yet consumed, one callback message each.</summary>
    void QueryHistory();

    /// <summary>The device service of that name (<see cref="HostBridge.VIBRATOR_SERVICE"/>), or null.</summary>
    object? getSystemService(string name);
}

/// <summary>The device's vibrator service.</summary>
public interface IVibrator
{
    void vibrate(long milliseconds);
}
