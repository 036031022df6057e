/*
 * Plays rounds in which thunder is missing when a battle is to start, and checks how the play
 * command recovers or gives up. The shortage is made in two ways: by emptying the account on
 * server and client, or by answering the start packet with a refusal while the client still counts
 * 5. Both go through Server.Hooks, so each run passes hooks: true, and PastTutorial takes the
 * place of the tutorial walk.
 */
using GameServer;
using Gravelmoor.App.Play;

namespace EndToEnd.Tests;

/// <summary>Rounds of the play command that must find thunder before they start: the store, and the server's refusals.</summary>
public sealed class PlayThunderTests
{
    [Fact]
    public void An_account_with_no_thunder_and_no_diamonds_buys_both_in_the_store_and_starts_its_battle()
    {
        using var road = new PlayRoad();
        PlaySession? session = null;
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            session = s;
            PlayRoad.PastTutorial(p =>
            {
                // Both sides are set to zero: the client decides from its own copy whether to
                // visit the store, and the server charges the stored one.
                p.Server.Hooks!.SetCurrencies(p.Account.loginData.vid, diamond: 0, thunder: 0);
                (p.Account.diamond, p.Account.thunder) = (0, 0);
            })(s);
        }, hooks: true);

        Assert.True(run.Exit == 0, run.ToString());
        // The diamonds start at 0, so the pack of 430 leaves 430. It has to come first, as the
        // paid thunder costs 110.
        Assert.Contains("store: bought the diamond pack dia430 (+430, now 430)", run.Output);
        // A new account's free refill shows in place of the paid button, so either may have served.
        Assert.Matches(@"store: (bought thunder for 110 diamonds|took the free thunder refill), now 5", run.Output);
        Assert.Contains("store: thunder 0 -> 5 for a start that needs 1", run.Output);
        Assert.Contains("battle: chapter 1 through the skill shop", run.Output);
        // The story start took one thunder; the status bar shows what the replies left.
        Assert.Equal(4, session!.Account.thunder);
        // Compared with the account and not with a fixed number, because the balance depends on
        // which refill served: 430 - 110 = 320 after the paid one, 430 after the free one.
        Assert.Equal(session.Account.diamond.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayRoad.StatusLabel(session, "Image-DiamondBackGround/Text-Diamond"));
    }

    [Fact]
    public void A_start_the_server_refuses_for_want_of_thunder_is_bought_for_and_started_again()
    {
        using var road = new PlayRoad();
        int starts = 0;
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            PlayRoad.PastTutorial()(s);
            // Only type 112 packets reach the counter, because && stops at any other type. The
            // first makes it 1 and gets the refusal; the second makes it 2, so null lets the
            // server answer and the battle starts.
            s.Server.Hooks!.Reply(s.Account.uuid, p => p.type == 112 && Interlocked.Increment(ref starts) == 1
                ? new HookReply.Envelope(112, "{\"result\":104,\"gold\":0,\"thunder\":0}")
                : null);
        }, hooks: true);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Equal(2, starts);
        Assert.Contains("the server refused the start for want of thunder (client count 5)", run.Output);
        Assert.Matches(@"store: (bought thunder for 110 diamonds|took the free thunder refill), now 5", run.Output);
        // Either result will do, since the point is that the battle was played after the refusal.
        Assert.Matches("battle: (victory|defeat) after", run.Output);
    }

    [Fact]
    public void A_start_refused_again_and_again_ends_the_run_with_a_message_and_no_loop()
    {
        using var road = new PlayRoad();
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            PlayRoad.PastTutorial()(s);
            // There is no counter here: every start is refused, so thunder bought in between
            // cannot help and only the limit on attempts ends the run.
            s.Server.Hooks!.Reply(s.Account.uuid, p => p.type == 112 ? new HookReply.Envelope(112, "{\"result\":104,\"gold\":0,\"thunder\":0}") : null);
        }, hooks: true);

        // Exit code 1 marks a failed run, and the reason is expected in the error text, not in the
        // output.
        Assert.True(run.Exit == 1, run.ToString());
        Assert.Contains("refused the start 3 times for want of thunder", run.Error);
    }
}
