/*
 * Calls the menu controller's sound methods and starts the card roulette, then asks the audio log
 * which clips each source played.
 */
using Menu;
using Platform.Audio;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The lobby's sound effects on the shipped "Menu" with its media.</summary>
public class LobbySoundTests
{
    [Fact]
    public void Each_lobby_sound_effect_plays_its_clip()
    {
        using var lobby = new LobbyScene();
        MenuController shell = lobby.Shell;
        AudioLog log = AudioLog.Of(lobby.Host);
        // Drops sounds logged while the scene opened, since the lists below must match exactly.
        log.Clear();

        shell.PlaySoundEffectButtonClick();
        shell.PlaySoundEffectPageSkip();
        shell.PlaySoundEffectLevelUp();
        shell.showGachaAnim(true, 1, new Card { name = "ArcherA", type = Card.CardType.Unit, grade = Card.Grade.Normal, level = 1 }, null);

        Assert.Equal(["ButtonClick"], log.ClipsPlayedBy("ButtonClick"));
        // The log is asked by source name, which differs from the clip's here.
        Assert.Equal(["PageSkip"], log.ClipsPlayedBy("SpageSkip"));
        Assert.Equal(["LevelUp"], log.ClipsPlayedBy("LevelUp"));
        Assert.Equal(["OpenBox"], log.ClipsPlayedBy("OpenBox"));
    }
}
