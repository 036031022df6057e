using Menu;
using Platform;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>A lobby shell on "MenuController" whose card screen (mode 2) records what the windows call.</summary>
internal sealed class RecordingLobby
{
    public RecordingLobby()
    {
        Shell = new SceneObject("MenuController").AddComponent<RecordingShell>();
        Shell.Calls = Calls;

        // Only the calls the windows make are wanted: the shell's own start (status bar, energy
        // countdown) stays off, and the lobby's time scale is put back to the windows' tests' 1.
        Shell.Enabled = false;
        Host.RequireCurrent().Clock.TimeScale = 1f;
        MenuTouchEventController switcher = new SceneObject("LobbyCamera").AddComponent<MenuTouchEventController>();
        switcher.Enabled = false;
        Screen = new RecordingCardScreen { Calls = Calls };
        switcher.eventProcessors = [new Main.TouchEvent.TouchEventProcessNone(), new Main.TouchEvent.TouchEventProcessNone(), Screen];
        Shell.touchEventController = switcher;
    }

    public List<string> Calls { get; } = [];

    public RecordingShell Shell { get; }

    public RecordingCardScreen Screen { get; }

    internal sealed class RecordingShell : MenuController
    {
        public List<string> Calls { get; set; } = [];

        public override void setUserGoods() => Calls.Add("goods");

        public override void PlaySoundEffectLevelUp() => Calls.Add("sound");
    }

    internal sealed class RecordingCardScreen : MenuTouchEventProcessCardComposer
    {
        public List<string> Calls { get; set; } = [];

        /// <summary>Runs inside each call, e.g. to see what is still open at that moment.</summary>
        public Action<string>? During { get; set; }

        public override void fillMainCards() => Record("fillMainCards");

        public override void fillTeamSlot() => Record("fillTeamSlot");

        public override void processCardLevelUp() => Record("processCardLevelUp");

        public override void closeCardInfoPopup() => Record("closeCardInfoPopup");

        private void Record(string call)
        {
            Calls.Add(call);
            During?.Invoke(call);
        }
    }
}
