/*
 * Opens a battle, attaches a ScreenWatch that records into a temporary folder, then pauses and
 * continues twice through clicks on the HUD. The files present before the first pause are counted,
 * so that the later ones can be told apart by name order.
 */
using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Screens;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Input;
using Platform.Services;

namespace EndToEnd.Tests;

/// <summary>The pictures a battle's snapshots take of its pause, as files on disk.</summary>
public sealed class BattleSnapshotTests
{
    [Fact]
    public async Task Each_pause_is_one_picture_named_with_its_window_and_closing_it_takes_none()
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7 };
        // The GUID keeps runs from sharing a folder, which would upset the file counts.
        string shots = Path.Combine(Path.GetTempPath(), "gravelmoor-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using BattleSession s = await BattleSession.StartAsync(options, SharedPack.Folder);
            await Task.Run(() =>
            {
                MainGameController c = BattleOpening.Open(s, options, SystemLanguage.English);
                s.PumpUntil(() => c.touchEventController!.currentMode == (int)MainTouchEventController.Mode.Main, "play to begin");

                using ScreenWatch watch = ScreenWatch.Attach(s.Host, new SnapshotRecorder(new DirectoryInfo(shots)));
                var input = new ScriptedInput(s.Host, s.Dt);
                void Steps()
                {
                    // Ten steps give a window time to open or close and the watch time to see it.
                    for (int i = 0; i < 10; i++)
                    {
                        s.Step();
                    }
                }

                // Lets pictures of the opening battle be written before the count is taken.
                Steps();
                int before = Files(shots).Count;
                for (int pause = 0; pause < 2; pause++)
                {
                    input.Click("Canvas/TopRightUIPannel/Button-Gear");
                    Steps();
                    input.Click(PopupManager.GetInstance().popUpStack.Peek().Path + "/Button-Continue");
                    Steps();
                    Assert.Empty(PopupManager.GetInstance().popUpStack);
                }

                // Names start with a four-digit number and are sorted, so skipping the earlier
                // count leaves the new pictures.
                List<string> taken = Files(shots).Skip(before).ToList();
                // Two pauses give two files; a picture on closing as well would make more.
                Assert.Equal(2, taken.Count);
                Assert.All(taken, name => Assert.Matches("^[0-9]{4}-battle-pause--popup-Popup_Option\\.png$", name));
            });
        }
        finally
        {
            if (Directory.Exists(shots))
            {
                Directory.Delete(shots, recursive: true);
            }
        }
    }

    private static List<string> Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList() : [];
}
