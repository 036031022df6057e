namespace Gravelmoor.Network;

/// <summary>Payload of Connect (101): the platform identities (empty for a guest) and the application version, which the sender fills in.</summary>
public class ConnectContent
{
    public string googleID = "";
    public string googleTokenID = "";
    public string facebookID = "";
    public string facebookTokenID = "";
    public string avatarUrl = "";
    public string version = "";
}

/// <summary>Payload of ReqUserCards (105).</summary>
public class ReqUserCardsContent
{
    public int reqType;
}

/// <summary>Payload of ReqUserInfo (109): an empty object.</summary>
public class ReqUserInfoContent
{
}

/// <summary>One entry of <see cref="ReqAssetBundlesDataContent"/>.</summary>
public class BundlesVersion
{
    public int Version;
    public string Name = "";
}

/// <summary>Payload of ReqAssetBundlesData (104).</summary>
public class ReqAssetBundlesDataContent
{
    public List<BundlesVersion> VersionData = new();
}

/// <summary>Payload of ReqResetUUID (126): the stored identities of the login type.</summary>
public class ReqResetUUIDContent
{
    public int accountType;
    public string googleID = "";
    public string googleTokenID = "";
    public string facebookID = "";
    public string facebookTokenID = "";
}

/// <summary>Payload of ReqAccountLink (125).</summary>
public class ReqAccountLinkContent
{
    /// <summary>1 Google, 2 Facebook.</summary>
    public int accountType;
    public string googleTokenID = "";
    public string facebookID = "";
    public string facebookTokenID = "";
    public string avatarUrl = "";
}

/// <summary>Payload of ReqConfirmLinkAccount (128).</summary>
public class ReqConfirmLinkAccountContent
{
    public int accountType;

    /// <summary>1 takes over the linked account, 0 keeps this one.</summary>
    public int isLoading;
    public string targetVid = "";
}

/// <summary>Payload of ReqLogout (127).</summary>
public class ReqLogoutContent
{
    public int accountType;
}

/// <summary>Payload of ReqInquire (129).</summary>
public class ReqInquireContent
{
    public string emailAddress = "";
    public string text = "";
}

/// <summary>Payload of ReqChangeNickname (130).</summary>
public class ReqChangeNicknameContent
{
    public string nick = "";
}
