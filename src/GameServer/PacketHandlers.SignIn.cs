/*
 * Settles which account a request may use, from its vid, its device id and its platform tokens.
 * Connect and ResetUuid run as sign-in routes, before Handle looks up the account or compares
 * devices, so they make those checks themselves; the other request handlers run only after Handle
 * has made both. A successful Connect ends in SignedIn, which recharges and saves the account and
 * puts its vid in the reply. Linking an identity that another account owns takes two requests:
 * AccountLink records a pending link, and ConfirmLink consumes it. Changes reach the store only
 * through the explicit calls made here.
 */
using System.Net;
using System.Text.RegularExpressions;
using Gravelmoor.Network;
using Platform.Device;

namespace GameServer;

// Sign-in (guest, Google, Facebook), device binding, account links, logout, inquiries and nicknames.
// Platform identities come only from tokens the local issuer signed; the client's own id fields are
// used only to check that a Facebook token belongs to the user id it names.
internal sealed partial class PacketHandlers
{
    /// <summary>
    /// Google and Facebook are compared with the client's accountType and also passed to the store
    /// as the identity's kind, so renumbering them would break the match with both.
    /// </summary>
    private const int Google = 1;
    private const int Facebook = 2;
    /// <summary>
    /// Inquire cuts a longer address or text to these lengths, counted in UTF-16 units, instead of
    /// refusing it.
    /// </summary>
    private const int MaxInquiryAddress = 254;
    private const int MaxInquiryText = 2000;

    /// <summary>How long a link that found its identity owned elsewhere waits for the player's choice.</summary>
    private const int PendingLinkSeconds = 5 * 60;

    /// <summary>
    /// Applied to the normalised name, where a Hangul syllable is one character. The \z matters: $
    /// would also match before a final newline and let "abc\n" through.
    /// </summary>
    private static readonly Regex NickRule = new(@"^[a-zA-Z0-9가-힣]{3,12}\z", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private DateTimeOffset UtcNow => time.GetUtcNow();

    private ServerReply AssetBundles(Packet request) =>
        Reply(request, new ReqAssetBundlesDataBody { result = ReplyResults.AssetBundles.NoChange, url = contentUrl() });

    /// <summary>
    /// Picks the sign-in path from what the request carries: Google fields first, then Facebook,
    /// then the bare vid. A request with both platforms' fields is handled as Google.
    /// </summary>
    private ServerReply Connect(ConnectContent content, Packet request, IPAddress address)
    {
        // A vid that finds no account is refused before any token is looked at, so an outdated vid
        // never leads to a new account. An empty vid passes, as a first start has none.
        if (request.vid.Length > 0 && store.Find(request.vid) is null)
        {
            return Result(request, InvalidVid);
        }

        // An id without a token also takes this path, and it then stands or falls with the
        // verification of the token.
        if (content.googleTokenID.Length > 0 || content.googleID.Length > 0)
        {
            return ConnectGoogle(request, content, address);
        }

        if (content.facebookTokenID.Length > 0 || content.facebookID.Length > 0)
        {
            return ConnectFacebook(request, content, address);
        }

        if (request.vid.Length == 0)
        {
            return SignedIn(request, NewAccount(request.uuid, address), ReplyResults.Connect.FirstConnect);
        }

        // Not null here: an empty vid returned above, and an unknown one was refused at the top.
        Account account = store.Find(request.vid)!;
        return Bound(account, request) ? SignedIn(request, account, ReplyResults.Connect.AutoLogin) : Result(request, OtherDevice);
    }

    /// <summary>
    /// The account comes from the identity's owner and not from the request's vid, so a known
    /// identity signs in to its own account or is refused for another device.
    /// </summary>
    private ServerReply ConnectGoogle(Packet request, ConnectContent content, IPAddress address)
    {
        SignInClaims? claims = issuer.Verify(content.googleTokenID, StandInAudience.PlayGames, UtcNow);
        if (claims is null)
        {
            return Result(request, ReplyResults.Connect.GoogleFail);
        }

        GooglePayloadBody payload = GooglePayload(claims, content.googleTokenID);
        // An identity whose recorded owner can no longer be found counts as new and is bound to a
        // fresh account below.
        if (store.IdentityOwner(Google, claims.Subject) is { } vid && store.Find(vid) is { } owner)
        {
            return Bound(owner, request) ? SignedIn(request, owner, ReplyResults.Connect.AutoLoginGoogle) : Result(request, OtherDevice);
        }

        // NewAccount throws when the address is past its sign-up limit, so the binding below is
        // reached only once the account has been inserted.
        Account account = NewAccount(request.uuid, address);
        store.BindIdentity(Google, claims.Subject, account.Vid);
        return SignedIn(request, account, ReplyResults.Connect.FirstGoogle, payload);
    }

    private ServerReply ConnectFacebook(Packet request, ConnectContent content, IPAddress address)
    {
        if (FacebookUser(content.facebookTokenID, content.facebookID) is not { } userId)
        {
            // The client stores the vid of this reply: echo its own.
            return Result(request, ReplyResults.Connect.FacebookFail) with { Vid = request.vid };
        }

        if (store.IdentityOwner(Facebook, userId) is { } vid && store.Find(vid) is { } owner)
        {
            return Bound(owner, request) ? SignedIn(request, owner, ReplyResults.Connect.AutoLoginFacebook) : Result(request, OtherDevice);
        }

        Account account = NewAccount(request.uuid, address);
        store.BindIdentity(Facebook, userId, account.Vid);
        return SignedIn(request, account, ReplyResults.Connect.FirstFacebook);
    }

    /// <summary>The Facebook user id when the token is valid and belongs to the user id the client names; else null.</summary>
    private string? FacebookUser(string token, string userId)
    {
        SignInClaims? claims = issuer.Verify(token, StandInAudience.Facebook, UtcNow);
        return claims is not null && string.Equals(claims.Subject, userId, StringComparison.Ordinal) ? claims.Subject : null;
    }

    /// <summary>The Google sub of a valid token, or null.</summary>
    private string? GoogleUser(string token) => issuer.Verify(token, StandInAudience.PlayGames, UtcNow)?.Subject;

    /// <summary>
    /// Compares device ids exactly, case included; the sign-in paths use it in place of the check
    /// Handle makes for other requests.
    /// </summary>
    private static bool Bound(Account account, Packet request) => string.Equals(account.Uuid, request.uuid, StringComparison.Ordinal);

    /// <summary>The sign-in reply; tutorial 1 while the account has never started a story battle (the tutorials lead into one).</summary>
    private ServerReply SignedIn(Packet request, Account account, int result, GooglePayloadBody? payload = null)
    {
        // Sign-in routes return before the recharge in Handle, so it is done here, ahead of the
        // thunder values the reply reports.
        ServerTables.Recharge(account, Now);
        store.Update(account);
        int tutorial = store.HasStartedStory(account.Vid) ? 0 : 1;
        // Reply leaves the vid empty; it is set at the end so that a client whose account was just
        // made learns its vid.
        return Reply(request, new ConnectBody
        {
            result = result,
            elapsedTime = ServerTables.ElapsedCharge(account, Now),
            url = contentUrl(),
            TestKor = "",
            userInfo = UserInfoOf(account, tutorial),
            payload = payload,
        }) with { Vid = account.Vid };
    }

    /// <summary>
    /// Re-binds the account to the requesting device once it proves an identity the server has bound to the
    /// account, whatever login type the request names; an account with none (a guest) needs the vid alone.
    /// </summary>
    private ServerReply ResetUuid(ReqResetUUIDContent content, Packet request)
    {
        Account? account = store.Find(request.vid);
        if (account is null)
        {
            return Result(request, InvalidVid);
        }

        List<int> bound = store.IdentitiesOf(account.Vid);
        // One proven identity is enough: an account bound to both Google and Facebook passes with
        // either. The token must be valid and its identity must belong to this very account.
        bool proven = bound.Count == 0 || bound.Exists(kind => kind switch
        {
            Google => GoogleUser(content.googleTokenID) is { } sub && store.IdentityOwner(Google, sub) == account.Vid,
            Facebook => FacebookUser(content.facebookTokenID, content.facebookID) is { } user && store.IdentityOwner(Facebook, user) == account.Vid,
            _ => false,
        });
        if (!proven)
        {
            return Result(request, ReplyResults.ResetUuid.AuthError);
        }

        // From here on Handle answers the former device with OtherDevice, as its uuid no longer
        // matches.
        account.Uuid = request.uuid;
        store.Update(account);
        return Result(request, ReplyResults.ResetUuid.Success);
    }

    private ServerReply UserInfoReply(Packet request, Account account)
    {
        // Reuses the sign-in account body as JSON, drops the tutorial field (so the 0 passed here
        // is never sent) and puts the result in front.
        var fields = Newtonsoft.Json.Linq.JObject.FromObject(UserInfoOf(account, tutorial: 0));
        fields.Remove("tutorial");
        fields.AddFirst(new Newtonsoft.Json.Linq.JProperty("result", ReplyResults.UserInfo.Success));
        return new ServerReply(request.type, "", fields.ToString(Newtonsoft.Json.Formatting.None), ReplyResults.UserInfo.Success);
    }

    private ServerReply AccountLink(ReqAccountLinkContent content, Packet request, Account account)
    {
        bool google = content.accountType == Google;
        string? id = google ? GoogleUser(content.googleTokenID)
            : content.accountType == Facebook ? FacebookUser(content.facebookTokenID, content.facebookID)
            : null;
        // An accountType that is neither platform also ends here, with the Facebook failure: 3,
        // for example, leaves id null and google false.
        if (id is null)
        {
            return Result(request, google ? ReplyResults.AccountLink.GoogleFail : ReplyResults.AccountLink.FacebookFail);
        }

        int kind = google ? Google : Facebook;
        GooglePayloadBody? payload = google ? GooglePayload(content.googleTokenID) : null;
        string? owner = store.IdentityOwner(kind, id);
        // Only an owner that is another, still existing account calls for the player's choice. An
        // unowned identity, one already this account's, or one whose owner is gone is bound
        // directly below.
        if (owner is not null && owner != account.Vid && store.Find(owner) is not null)
        {
            // Nothing is bound yet; ConfirmLink needs this record, and its time in seconds, to
            // carry out the choice.
            store.SetPendingLink(account.Vid, new PendingLink(kind, id, owner, Now));
            return Reply(request, new ReqAccountLinkBody
            {
                result = google ? ReplyResults.AccountLink.GoogleOwned : ReplyResults.AccountLink.FacebookOwned,
                targetVid = owner,
                payload = payload,
            });
        }

        store.BindIdentity(kind, id, account.Vid);
        return Reply(request, new ReqAccountLinkBody
        {
            result = google ? ReplyResults.AccountLink.GoogleLinked : ReplyResults.AccountLink.FacebookLinked,
            payload = payload,
        });
    }

    private GooglePayloadBody? GooglePayload(string token) =>
        issuer.Verify(token, StandInAudience.PlayGames, UtcNow) is { } c ? GooglePayload(c, token) : null;

    private static GooglePayloadBody GooglePayload(SignInClaims c, string token) =>
        new() { sub = c.Subject, azp = c.AuthorizedParty, aud = c.Audience, googleTokenID = token };

    private ServerReply ConfirmLink(ReqConfirmLinkAccountContent content, Packet request, Account account)
    {
        PendingLink? pending = store.PendingLinkOf(account.Vid);
        // A wrong target returns before the pending link is cleared, so a later request with the
        // right vid can still confirm it.
        if (pending is null || !string.Equals(pending.TargetVid, content.targetVid, StringComparison.Ordinal))
        {
            return Result(request, ReplyResults.ConfirmLink.InvalidTarget);
        }

        // The identity must still be the target's now, and the choice made within the link's lifetime; else the link is dropped.
        store.ClearPendingLink(account.Vid);
        // With Since 1000, a choice at 1300 is still accepted and one at 1301 is refused; at 999
        // the clock has gone back and the link is refused too.
        if (Now - pending.Since > PendingLinkSeconds || Now < pending.Since
            || !string.Equals(store.IdentityOwner(pending.Kind, pending.Id), pending.TargetVid, StringComparison.Ordinal)
            || store.Find(pending.TargetVid) is not { } target)
        {
            return Result(request, ReplyResults.ConfirmLink.InvalidTarget);
        }

        // With 1 the player takes the target account: it moves to this device, the identity stays
        // with it, and changeVid names the vid to use. Any other value keeps the current account
        // and binds the identity to that.
        if (content.isLoading == 1)
        {
            target.Uuid = request.uuid;
            store.Update(target);
            return Reply(request, new ChangeVidBody { result = ReplyResults.ConfirmLink.Loaded, changeVid = target.Vid });
        }

        store.BindIdentity(pending.Kind, pending.Id, account.Vid);
        return Reply(request, new ChangeVidBody { result = ReplyResults.ConfirmLink.Saved });
    }

    private ServerReply Inquire(ReqInquireContent content, Packet request, Account account)
    {
        string address = content.emailAddress.Length > MaxInquiryAddress ? content.emailAddress[..MaxInquiryAddress] : content.emailAddress;
        string text = content.text.Length > MaxInquiryText ? content.text[..MaxInquiryText] : content.text;
        store.AddInquiry(account.Vid, address, text, Now);
        return Reply(request, new ChangeVidBody { result = ReplyResults.Inquire.Success });
    }

    /// <summary>One form of each name (NFKC): a decomposed or full-width spelling is the same name; text that cannot be normalised is left to the rule.</summary>
    private static string Normalised(string nick)
    {
        // Such a text skips the work of normalising and fails the 12-character rule as it is. A
        // valid name fits well below 64: twelve Hangul syllables decompose to at most 36
        // characters.
        if (nick.Length > 64)
        {
            return nick;
        }

        try
        {
            return nick.Normalize(System.Text.NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // Normalize throws on invalid Unicode such as a lone surrogate, which the name rule
            // then rejects.
            return nick;
        }
    }

    private ServerReply ChangeNickname(ReqChangeNicknameContent content, Packet request, Account account)
    {
        string nick = Normalised(content.nick);
        // The first failing check decides the answer, so an account that has used its one change
        // hears that before the store is asked about the name.
        int result = !NickRule.IsMatch(nick) ? ReplyResults.ChangeNickname.Invalid
            : account.ChangeNick == 1 ? ReplyResults.ChangeNickname.AlreadyChanged
            : store.NickNameTaken(nick, account.Vid) ? ReplyResults.ChangeNickname.Taken
            : ReplyResults.ChangeNickname.Success;
        if (result != ReplyResults.ChangeNickname.Success)
        {
            return Result(request, result);
        }

        account.NickName = nick;
        account.ChangeNick = 1;
        // The store can still refuse the name after the check above, and the player then gets the
        // same answer as for a taken one.
        if (!store.ChangeNickName(account))
        {
            return Result(request, ReplyResults.ChangeNickname.Taken);
        }

        return Reply(request, new ReqChangeNicknameBody { result = result, nick = nick });
    }
}
