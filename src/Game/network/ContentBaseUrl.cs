using Platform;

namespace Gravelmoor.Network;

/// <summary>
/// The content base URL of the sign-in reply (ending in "/"), kept on the current host for the bundle
/// downloads that follow sign-in.
/// </summary>
public static class ContentBaseUrl
{
    private sealed class Store
    {
        public string Url = "";
    }

    public static string Get() => Host.Current?.Systems.Get<Store>()?.Url ?? "";

    public static void Set(string url) => Host.RequireCurrent().Systems.GetOrCreate(_ => new Store()).Url = url ?? "";
}
