using Gravelmoor.App.Battle;

namespace EndToEnd.Tests;

/// <summary>The content pack of the repository's sources, built once into the shared pack cache.</summary>
internal static class SharedPack
{
    private static readonly Lazy<string> Built = new(() => ContentPack.Ensure(
        ContentPack.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("No content/ above the tests."),
        BattleRun.SharedPackCache).Folder);

    public static string Folder => Built.Value;
}
