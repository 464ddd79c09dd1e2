using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Push-message listeners. Messages carry nothing the game acts on: they are only logged.</summary>
public sealed class FirebasePush : Behaviour
{
    IFirebasePlatform? subscribed;

    /// <summary>Attaches the token and message listeners, in that order; once per start-up.</summary>
    public void InitFirebaseMessage() => InitFirebaseMessage(FirebasePlatform.Current);

    /// <summary>The same on <paramref name="platform"/> (the start-up hands over the one it checked, from any thread).</summary>
    public void InitFirebaseMessage(IFirebasePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        // A second call would log every message twice.
        if (Interlocked.CompareExchange(ref subscribed, platform, null) is not null) return;
        platform.TokenReceived += OnTokenReceived;
        platform.MessageReceived += OnMessageReceived;
    }

    /// <summary>A new registration token: noted, but the token itself is a credential and is neither logged nor kept.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        Log.Info("Received Registration Token: ");
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        try
        {
            Log.Info("Received a new message from: " + e.Message.From);
        }
        catch (Exception)
        {
            // A malformed message or a failing log listener must not reach the push service's dispatch.
        }
    }

    protected override void OnDestroy()
    {
        // The platform outlives the object; it must not keep calling into a destroyed one.
        if (Interlocked.Exchange(ref subscribed, null) is { } platform)
        {
            platform.TokenReceived -= OnTokenReceived;
            platform.MessageReceived -= OnMessageReceived;
        }
    }
}
