namespace Gravelmoor.App.Play;

/// <summary>
/// Where the scripted walk through the new-player tutorials (the lobby tutorial, with the battle
/// tutorial inside it) plugs into a play run; it returns in the lobby with the tutorial value at 0.
/// </summary>
internal static class TutorialWalk
{
    /// <summary>The walk; null while this build has none.</summary>
    public static Action<PlaySession>? Entry => null;
}
