namespace Platform.Device;

/// <summary>The result of a Facebook login: an error text, or cancelled, or neither (success).</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled);

/// <summary>A Facebook access token: its text and the user id it belongs to.</summary>
public sealed record FacebookAccessToken(string TokenString, string UserId);

/// <summary>Facebook login.</summary>
public interface IFacebookLogin
{
    bool IsInitialized { get; }

    /// <summary>Initialises the service; onInitComplete (any thread) when done, onHideGame(isGameShown) when its screen covers or uncovers the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    /// <summary>Starts a login with the read permissions; the completion (any thread) gets the result.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done);

    bool IsLoggedIn { get; }

    FacebookAccessToken? CurrentAccessToken { get; }

    void LogOut();
}

/// <summary>
/// Headless Facebook login: initialisation and login end as scripted after delays on the host's
/// clock; a success mints a token bound to <see cref="UserId"/> with the local issuer (none without one).
/// While its login runs, the hide-game handler reports the game hidden.
/// </summary>
public sealed class ScriptedFacebookLogin(Host host, SignInTokenIssuer? issuer) : IFacebookLogin
{
    private Action<bool>? _onHideGame;

    /// <summary>Seconds before the initialisation completes; null completes during Init.</summary>
    public double? InitDelaySeconds { get; set; }

    public bool InitFails { get; set; }

    public ScriptedOutcome Outcome { get; set; } = ScriptedOutcome.Success;

    public double LoginDelaySeconds { get; set; }

    public string UserId { get; set; } = "";

    public string Audience { get; set; } = StandInAudience.Facebook;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>Logins started, in order, with their permissions joined by ",".</summary>
    public List<string> Logins { get; } = new();

    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _onHideGame = onHideGame;
        void Complete()
        {
            IsInitialized = !InitFails;
            onInitComplete();
        }

        if (InitDelaySeconds is { } delay)
        {
            DeviceTimers.Of(host).After(delay, Complete);
        }
        else
        {
            Complete();
        }
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(done);
        Logins.Add(string.Join(",", permissions));
        if (Outcome == ScriptedOutcome.Never)
        {
            return;
        }

        _onHideGame?.Invoke(false);
        DeviceTimers.Of(host).After(LoginDelaySeconds, () =>
        {
            _onHideGame?.Invoke(true);
            switch (Outcome)
            {
                case ScriptedOutcome.Success when issuer is not null && UserId.Length > 0:
                    string token = issuer.Mint(new SignInClaims(UserId, Audience, Audience, Time.GetUtcNow() + TokenLifetime));
                    CurrentAccessToken = new FacebookAccessToken(token, UserId);
                    done(new FacebookLoginResult(null, false));
                    break;
                case ScriptedOutcome.Cancel:
                    done(new FacebookLoginResult(null, true));
                    break;
                default:
                    done(new FacebookLoginResult("Login failed.", false));
                    break;
            }
        });
    }

    public void LogOut() => CurrentAccessToken = null;
}

/// <summary>The device services of a host, each made on first use as its headless stand-in; a host may set its own first.</summary>
public static class DeviceServices
{
    public static IAdvertisingId AdvertisingId(Host host) => host.Systems.GetOrCreate<IAdvertisingId>(h => new ScriptedAdvertisingId(h));

    public static IPushNotifications Push(Host host) => host.Systems.GetOrCreate<IPushNotifications>(_ => new RecordingPushNotifications());

    public static IPlayGames PlayGames(Host host) =>
        host.Systems.GetOrCreate<IPlayGames>(h => new ScriptedPlayGames(h, h.Systems.Get<SignInTokenIssuer>()));

    public static IFacebookLogin Facebook(Host host) =>
        host.Systems.GetOrCreate<IFacebookLogin>(h => new ScriptedFacebookLogin(h, h.Systems.Get<SignInTokenIssuer>()));
}
