using Gravelmoor.Data;
using Gravelmoor.GameText;
using Main;
using Platform;

namespace Gravelmoor;

/// <summary>
/// The game-wide objects of one host: the account, the game data, the texts, the registrar the
/// registration passes send to and the message-box service. The static accessors the game calls
/// (<c>UserInfo.GetInstance()</c>, <c>GameData.getInstance()</c>, …) read the current host's
/// set, each object made on first use, so every new host starts with fresh ones.
/// </summary>
public sealed class GameServices
{
    private GameServices()
    {
    }

    /// <summary>The services of the current host; throws when there is no host.</summary>
    public static GameServices Current => Of(Host.RequireCurrent());

    public static GameServices Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(_ => new GameServices());
    }

    /// <summary>The signed-in account; null until first asked for (then the built-in defaults).</summary>
    public UserInfo? Account { get; set; }

    public GameData? Data { get; set; }

    public LocalizationGameText? Texts { get; set; }

    /// <summary>Where the argument-less registration passes send: the battle engine gateway unless replaced.</summary>
    public IPropertyRegistrar Registrar { get; set; } = EngineRegistrar.Instance;

    /// <summary>The popup service's one-button message box (title, text, button text); null until it exists.</summary>
    public Action<string, string, string>? CheckPop { get; set; }

    /// <summary>The battle engine this host's calls go to; null: the process's library.</summary>
    internal IEngineBackend? EngineBackend { get; set; }
}
