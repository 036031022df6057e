using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Menu;
using Platform;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Play runs in this process on a temporary data folder each (servers, pack and client files inside
/// it), with the test assembly's cipher key; the folder goes with the test.
/// </summary>
internal sealed class PlayRoad : IDisposable
{
    private static readonly DirectoryInfo Sources = ContentPack.FindSources(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("No content/ above the tests.");

    public string Data { get; } = Path.Combine(Path.GetTempPath(), "gravelmoor-play-" + Guid.NewGuid().ToString("N"));

    public sealed record Outcome(int Exit, string Output, string Error)
    {
        public override string ToString() => $"exit {Exit}{Environment.NewLine}{Output}{Environment.NewLine}{Error}";
    }

    /// <summary>One run; <paramref name="prepare"/> gets the session before the title opens (hooks, the tutorial step).</summary>
    public Outcome Run(int rounds, Action<PlaySession>? prepare = null, bool hooks = false, CancellationToken stop = default, float speed = 4,
        Platform.Services.SystemLanguage language = Platform.Services.SystemLanguage.English)
    {
        TestKey.Configure();
        var output = new StringWriter();
        var error = new StringWriter();
        var options = new PlayOptions { DataFolder = new DirectoryInfo(Data), Rounds = rounds, Seed = 3, Speed = speed, ContentFolder = Sources, Language = language };
        int exit = PlayCommand.Run(options, output, error, stop, prepare, hooks);
        return new Outcome(exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// In place of the tutorial walk: <paramref name="seed"/> with the signed-in account (server hooks, and the
    /// same values on the client, as a sign-in would have brought them), then the lobby reopened past the tutorials.
    /// </summary>
    public static Action<PlaySession> PastTutorial(Action<PlaySession>? seed = null) => s => s.Tutorial = session =>
    {
        seed?.Invoke(session);
        session.Account.tutorial = 0;
        MenuController old = MenuController.FindInScene()!;
        AssetBundlesManager.GetInstance().directLoadScene("menu", "Menu");
        session.Battle.PumpUntil(() => MenuController.FindInScene() is { } shell && !ReferenceEquals(shell, old), "the lobby again");
    };

    /// <summary>The text of a status bar label (under Panel-Money) in the session's open lobby.</summary>
    public static string StatusLabel(PlaySession s, string path) =>
        SceneObject.FindInScene("Canvas/StatusPanel/Panel-Money/" + path, s.Host)?.GetComponent<Label>()?.Text ?? "(none)";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the log of the last run; the temporary folder is left behind.
        }
    }
}
