/*
 * Checks the sign-in token issuer, the queue that brings work to the host's thread, and the
 * scripted sign-in services. Tokens are minted and verified with a key held in memory or in a
 * file. The scripted services answer through callbacks after a delay counted in host frames, so
 * the tests step the host to let an answer arrive.
 */
using System.Security.Cryptography;
using Platform.Device;

namespace Platform.Tests.Device;

public class SignInServicesTests
{
    /// <summary>
    /// A fixed time handed to Verify, so the expiry checks do not depend on the machine's clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each call draws a new 32-byte key, so a token from one issuer serves as a foreign token for
    /// another.
    /// </summary>
    private static SignInTokenIssuer NewIssuer() => new(RandomNumberGenerator.GetBytes(32));

    [Fact]
    public void Tokens_verify_only_with_their_key_audience_and_before_expiry()
    {
        SignInTokenIssuer issuer = NewIssuer();
        string token = issuer.Mint(new SignInClaims("user-1", "app", "app", Now.AddMinutes(5)));

        Assert.Equal("user-1", issuer.Verify(token, "app", Now)!.Subject);
        // Among these are a token from another key, one for another audience, and one that expires
        // exactly at Now. The last shows that expiry must be later than the time of checking.
        string[] refused =
        [
            NewIssuer().Mint(new SignInClaims("user-1", "app", "app", Now.AddMinutes(5))),
            issuer.Mint(new SignInClaims("user-1", "other", "other", Now.AddMinutes(5))),
            issuer.Mint(new SignInClaims("user-1", "app", "app", Now)),
            issuer.Mint(new SignInClaims("", "app", "app", Now.AddMinutes(5))),
            token.Replace('A', 'B'),
            token + ".x",
            "",
            "%%%.%%%",
        ];
        // A refused token gives null and no exception, even when its text is not a token at all.
        Assert.All(refused, t => Assert.Null(issuer.Verify(t, "app", Now)));
        Assert.Throws<ArgumentException>(() => new SignInTokenIssuer(new byte[16]));
    }

    [Fact]
    public void The_key_file_is_made_once_readable_by_its_owner_only()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravelmoor-signin-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "signin.key");
        try
        {
            SignInTokenIssuer.EnsureKeyFile(path);
            string key = File.ReadAllText(path);
            // A second call must keep the existing key, or tokens minted before it would stop
            // verifying.
            SignInTokenIssuer.EnsureKeyFile(path);
            Assert.Equal(key, File.ReadAllText(path));
            // Unix file modes cannot be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }

            // Two issuers are loaded separately, so the token verifies only if both read the same
            // key from the file.
            string token = SignInTokenIssuer.FromKeyFile(path).Mint(new SignInClaims("u", "a", "a", Now.AddHours(1)));
            Assert.NotNull(SignInTokenIssuer.FromKeyFile(path).Verify(token, "a", Now));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Completions_from_a_pool_thread_run_on_the_main_thread_at_the_next_frame_in_order()
    {
        var host = new Host();
        var ran = new List<(int Value, int Thread)>();
        MainThreadQueue queue = MainThreadQueue.Of(host);
        // Awaiting the task means both actions are already queued when the list is checked, so the
        // empty list shows that Post does not run them itself.
        await Task.Run(() =>
        {
            queue.Post(() => ran.Add((1, Environment.CurrentManagedThreadId)));
            queue.Post(() => ran.Add((2, Environment.CurrentManagedThreadId)));
        });
        Assert.Empty(ran);

        // Read after the await, which may resume on another thread. The thread that steps the host
        // is the one that must run the actions.
        int stepping = Environment.CurrentManagedThreadId;
        host.Step(0.1f);
        Assert.Equal([(1, stepping), (2, stepping)], ran);
    }

    [Fact]
    public void Scripted_delays_count_on_the_hosts_clock_and_facebook_hides_the_game_while_its_login_runs()
    {
        var host = new Host();
        var adId = new ScriptedAdvertisingId(host) { Answer = new AdvertisingIdAnswer("id-1", true, ""), DelaySeconds = 1 };
        AdvertisingIdAnswer? answer = null;
        adId.Request(a => answer = a);
        // Five frames of 0.1 make 0.5 seconds, short of the one-second delay; ten more bring it to
        // 1.5.
        host.Step(5, 0.1f);
        Assert.Null(answer);
        host.Step(10, 0.1f);
        Assert.Equal("id-1", answer!.Id);

        var facebook = new ScriptedFacebookLogin(host, NewIssuer()) { UserId = "fb-1", LoginDelaySeconds = 0.5 };
        var shown = new List<bool>();
        bool initialised = false;
        facebook.Init(() => initialised = true, shown.Add);
        FacebookLoginResult? result = null;
        facebook.LogInWithReadPermissions(["email"], r => result = r);
        // The game is hidden as soon as the login starts, before a frame has passed, and is shown
        // again once the login ends.
        Assert.Equal([false], shown);
        host.Step(10, 0.1f);
        Assert.True(initialised);
        Assert.Equal([false, true], shown);
        Assert.Equal((null, false, "fb-1"), (result!.Error, result.Cancelled, facebook.CurrentAccessToken!.UserId));

        var never = new ScriptedPlayGames(host, issuer: null) { Subject = "g" };
        bool? signedIn = null;
        never.Authenticate(ok => signedIn = ok);
        host.Step(2, 0.1f);
        // A null value would fail this check too, so it also proves that the callback came.
        Assert.False(signedIn);
        Assert.Null(never.IdToken);
    }
}
