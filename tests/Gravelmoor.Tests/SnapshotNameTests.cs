/*
 * Checks how SnapshotRecorder.FileName turns a picture's number and screen into a file name.
 */
using Gravelmoor.App.Screens;

namespace Gravelmoor.Tests;

public sealed class SnapshotNameTests
{
    /// <summary>
    /// Numbers are padded to four digits but never cut. Each other character becomes its own dash,
    /// even the letter Ω, so " Ω:" gives three.
    /// </summary>
    [Theory]
    [InlineData(3, "scene-menu--lobby-tutorial-01-tab-cards", "0003-scene-menu--lobby-tutorial-01-tab-cards.png")]
    [InlineData(112, "lobby-tutorial-11-level-up-unit--popup-Popup_CardInfo", "0112-lobby-tutorial-11-level-up-unit--popup-Popup_CardInfo.png")]
    [InlineData(140, "battle-0000", "0140-battle-0000.png")]
    [InlineData(7, "popup-../Popup Ω:x", "0007-popup----Popup---x.png")]
    [InlineData(12345, "lobby-round-2", "12345-lobby-round-2.png")]
    public void A_picture_is_named_by_its_number_and_screen_keeping_letters_digits_dashes_and_underscores(int number, string screen, string file)
    {
        Assert.Equal(file, SnapshotRecorder.FileName(number, screen));
    }
}
