namespace Platform.Device;

/// <summary>Google Play Games sign-in.</summary>
public interface IPlayGames
{
    /// <summary>Initialises the service and makes it the active social platform; the flags ask for an id token and a server auth code.</summary>
    void Initialise(bool requestIdToken, bool requestServerAuthCode);

    bool IsSignedIn { get; }

    /// <summary>Signs the local user in; the completion (any thread) gets whether it succeeded.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>The id token of the signed-in user; null when not signed in.</summary>
    string? IdToken { get; }

    string? ServerAuthCode { get; }

    string UserName { get; }

    string UserId { get; }

    string AvatarUrl { get; }

    /// <summary>Loads the signed-in user's avatar; the picture is <see cref="Avatar"/> once it is done.</summary>
    IAsyncOperation LoadAvatar();

    object? Avatar { get; }

    void SignOut();
}

/// <summary>How a scripted sign-in ends.</summary>
public enum ScriptedOutcome
{
    Success,
    Failure,
    Cancel,
    Never,
}

/// <summary>
/// Headless Play Games: sign-in ends as scripted after a delay on the host's clock; a success mints an
/// id token for <see cref="Subject"/> with the local issuer. Without an issuer every sign-in fails.
/// </summary>
public sealed class ScriptedPlayGames(Host host, SignInTokenIssuer? issuer) : IPlayGames
{
    private string? _token;

    public ScriptedOutcome Outcome { get; set; } = ScriptedOutcome.Success;

    public double DelaySeconds { get; set; }

    public string Subject { get; set; } = "";

    public string Audience { get; set; } = StandInAudience.PlayGames;

    /// <summary>Lifetime of minted tokens (negative: already expired).</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Real time for the tokens' expiry, as the verifying server counts it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public bool Initialised { get; private set; }

    public int Authentications { get; private set; }

    public int AvatarLoads { get; private set; }

    public bool IsSignedIn => _token is not null;

    public string? IdToken => _token;

    public string? ServerAuthCode => _token is null ? null : "auth-code";

    public string UserName { get; set; } = "Player";

    public string UserId => Subject;

    public string AvatarUrl { get; set; } = "";

    public object? Avatar { get; private set; }

    public void Initialise(bool requestIdToken, bool requestServerAuthCode) => Initialised = true;

    /// <summary>Signs in at once (for an "already signed in" start).</summary>
    public void SignInNow() => _token = MintToken();

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Authentications++;
        if (Outcome == ScriptedOutcome.Never)
        {
            return;
        }

        DeviceTimers.Of(host).After(DelaySeconds, () =>
        {
            _token = Outcome == ScriptedOutcome.Success ? MintToken() : null;
            done(_token is not null);
        });
    }

    public IAsyncOperation LoadAvatar()
    {
        AvatarLoads++;
        Avatar = IsSignedIn ? "avatar:" + Subject : null;
        return new DoneOperation();
    }

    public void SignOut() => _token = null;

    private string? MintToken() => issuer is null || Subject.Length == 0
        ? null
        : issuer.Mint(new SignInClaims(Subject, Audience, Audience, Time.GetUtcNow() + TokenLifetime));

    private sealed class DoneOperation : IAsyncOperation
    {
        public bool IsDone => true;

        public float Progress => 1f;
    }
}
