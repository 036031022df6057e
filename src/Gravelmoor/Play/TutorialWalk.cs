using System.Globalization;
using Main;
using Menu;
using Platform;
using Platform.Input;
using Platform.UI;
using Step = Menu.MenuTouchEventProcessTutorial.Step;

namespace Gravelmoor.App.Play;

/// <summary>
/// A new player's road, as a player would tap it: the title's sign-in into the lobby, then the lobby
/// tutorial step by step, each step's own control clicked through the scripted input (a click the game
/// would refuse ends the walk with its reason), the chapter start of step 7 into the battle tutorial
/// (<see cref="BattleTutorialWalk"/>), the battle to its result and back, and the level-up steps to the
/// commander screen. It acts on game state and frames only; the host and its servers are the caller's.
/// </summary>
public sealed class TutorialWalk
{
    private readonly FrameWaiter _wait;
    private readonly TextWriter _progress;
    private readonly Func<MainGameController, float>? _battlePlayer;
    private readonly long _startFrame;

    /// <param name="input">The scripted input of the host the walk drives; the host is stepped with its frame time.</param>
    /// <param name="progress">One line per step.</param>
    /// <param name="battlePlayer">Acts once before each frame of the battle after the battle tutorial and gives that frame's time; null leaves the battle to run alone.</param>
    public TutorialWalk(ScriptedInput input, TextWriter progress, Func<MainGameController, float>? battlePlayer = null)
    {
        _wait = new FrameWaiter(input);
        _progress = progress;
        _battlePlayer = battlePlayer;
        _startFrame = input.Host.Clock.FrameCount;
    }

    public Host Host => _wait.Host;

    /// <summary>Frames the host stepped since the walk was made (waits, clicks and gestures).</summary>
    public long Frames => Host.Clock.FrameCount - _startFrame;

    /// <summary>What the walk got done, in order: "lobby step N" for each lobby step, "battle tutorial" for the battle's.</summary>
    public List<string> Done { get; } = [];

    public static string LobbyStep(int step) => "lobby step " + step.ToString(CultureInfo.InvariantCulture);

    public const string BattleTutorial = "battle tutorial";

    /// <summary>How the tutorial battle ended ("victory" or "defeat"); null until it did.</summary>
    public string? BattleOutcome { get; private set; }

    private static UserInfo Account => UserInfo.GetInstance();

    private MenuController Shell => MenuController.FindInScene() ?? throw new WalkException("The lobby scene has no \"MenuController\".");

    private MenuTouchEventController Switcher => Shell.touchEventController ?? throw new WalkException("The lobby has no screen switcher.");

    private MenuTouchEventProcessTutorial Tutorial => Shell.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)
        ?? throw new WalkException("The lobby has no tutorial screen.");

    /// <summary>
    /// From the title scene into the lobby: a new player signs in as a guest (the question box confirmed),
    /// a returning one is signed in by the title itself; the downloads run, then touch to start opens the lobby.
    /// Returns whether a guest sign-in was made.
    /// </summary>
    public bool EnterLobby()
    {
        Host.MakeCurrent();
        if (!Host.ActiveScene.Name.Equals(TitleSceneBuilder.SceneName, StringComparison.Ordinal))
            throw new WalkException($"The walk starts in the title scene; the host shows \"{Host.ActiveScene.Name}\".");

        // The title first settles the device id, then shows the sign-in panel to a new player or signs a known one in.
        _wait.Until(() => TitleShown("Login") || TitleState() is { Length: > 0 }, "the sign-in panel or an automatic sign-in");
        bool guest = Account.loginData.isNewUser();
        if (guest)
        {
            Click("Canvas/Login/GuestButton", "guest sign-in");
            Click(PopupManager.GetInstance().popUpStack.FirstOrDefault()?.Find("YesButton"), "the guest sign-in question's Yes");
            _progress.WriteLine("Title: signing in as a new guest.");
        }
        else
        {
            _progress.WriteLine("Title: signed in with the saved login record.");
        }

        _wait.Until(() => !TitleShown("Login") ? TitleShown("Button-TouchToStart")
            : throw new WalkException($"The sign-in did not go through: the title shows its sign-in panel again (state \"{TitleState()}\")."),
            "the sign-in and the downloads to complete", maxFrames: 20_000);
        _progress.WriteLine($"Title: signed in, content downloaded; gold {Account.gold}, thunder {Account.thunder}, tutorial {Account.tutorial}.");
        Click("Canvas/Button-TouchToStart", "touch to start");
        WaitForLobby("the lobby after the title");
        return guest;
    }

    /// <summary>
    /// The lobby tutorial from the step the lobby shows to its end (the account's tutorial value 0), with the
    /// battle tutorial and its battle at step 7. Nothing to do when no tutorial runs.
    /// </summary>
    public void Run()
    {
        Host.MakeCurrent();
        WaitForLobby("the lobby");
        if (Account.tutorial == 0)
            return;

        while (Account.tutorial != 0)
        {
            if (Switcher.currentMode != (int)MenuTouchEventController.Mode.Tutorial)
                throw new WalkException($"The account is at tutorial step {Account.tutorial} but the lobby shows screen {(MenuTouchEventController.Mode)Switcher.currentMode}.");
            int step = Tutorial.step;
            if (step is < 1 or > MenuTouchEventProcessTutorial.LastStep)
                throw new WalkException($"The lobby tutorial shows step {step}, which has no control to press.");
            DoStep(step);
        }

        _progress.WriteLine($"Lobby tutorial finished on screen {(MenuTouchEventController.Mode)Switcher.currentMode}.");
    }

    private void DoStep(int step)
    {
        var name = (Step)step;
        switch (name)
        {
            case Step.TabCards or Step.LevelUpTabCards:
                ClickStep(step, Shell.tapButtonCard, "the Cards tab");
                break;
            case Step.TabBattleMap:
                ClickStep(step, Shell.tapButtonMap, "the battle tab");
                break;
            case Step.LevelUpTabCommander:
                ClickStep(step, Shell.tapButtonCommander, "the Commander tab");
                break;
            case Step.SelectCardInfantrySword or Step.SelectCardCrossbow:
                ClickStep(step, CardButton(Cards.panelUserCard, 0), "collection card 0");
                break;
            case Step.EquipCardInfantrySword or Step.EquipCardCrossbow:
                ClickStep(step, Cards.equipeButtonInCardButton, "the Equip button");
                break;
            case Step.LevelUpSelectUnit:
                ClickStep(step, CardButton(Cards.panelTeam, 0), "team slot 0");
                break;
            case Step.LevelUpSelectTurret:
                ClickStep(step, CardButton(Cards.panelTeam, 1), "team slot 1");
                break;
            case Step.LevelUpUnitInfo or Step.LevelUpTurretInfo:
                ClickStep(step, Cards.inhanceButtonInCardButton, "the Info button", maxFrames: 3000);
                break;
            case Step.LevelUpUnit or Step.LevelUpTurret:
                ClickStep(step, CardInfo("Button_LevelUp"), "the level-up button of the card window", maxFrames: 3000);
                break;
            case Step.LevelUpCloseUnitInfo or Step.LevelUpCloseTurretInfo:
                ClickStep(step, CardInfo("Image_Background/Button-Close"), "the card window's close button");
                break;
            case Step.LevelUpSpawnTower:
                ClickStep(step, Commander.buttonSpawnLv, "the spawn tower's level-up button");
                break;
            case Step.LevelUpTurretTower:
                ClickStep(step, Commander.buttonTurretLv, "the turret tower's level-up button");
                break;
            case Step.StartBattle:
                StartTutorialBattle();
                break;
            case Step.LevelUpFinish:
                AnswerBox();
                ClickStep(step, Tutorial.panelTutorial?.Find("20.LevelUpFinish/Button-Close"), "the tutorial's finish button", movedOn: () => Account.tutorial == 0);
                break;
        }
    }

    private MenuTouchEventProcessCardComposer Cards => Shell.Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer)
        ?? throw new WalkException("The lobby has no card screen.");

    private MenuTouchEventProcessCommanderManager Commander => Shell.Screen<MenuTouchEventProcessCommanderManager>(MenuTouchEventController.Mode.CommanderManager)
        ?? throw new WalkException("The lobby has no commander screen.");

    /// <summary>The button of a card widget in a card row (the collection or the team slots).</summary>
    private static SceneObject? CardButton(SceneObject? row, int index) =>
        row is not null && row.ChildCount > index ? row.GetChild(index).GetComponent<CardController>()?.cardButton?.SceneObject ?? row.GetChild(index) : null;

    private static SceneObject? CardInfo(string path) => PopupManager.GetInstance().popupWindowCardInfo?.Find(path);

    /// <summary>
    /// A box the last step opened (the turret tower's level-up short of gold) is answered by its OK button first:
    /// the step waits behind it.
    /// </summary>
    private void AnswerBox()
    {
        if (PopupManager.GetInstance().popUpStack.TryPeek(out SceneObject? box) && box.Find("ConfirmButton") is { } ok)
        {
            _progress.WriteLine($"Lobby tutorial: answered the box \"{box.Find("Text-Message")?.GetComponent<Label>()?.Text}\".");
            Click(ok, "the box's OK button");
            _wait.Until(() => PopupManager.GetInstance().popUpStack.Count == 0, "the box to close");
        }
    }

    /// <summary>Clicks the step's control and waits until the tutorial shows the next step (or the given end).</summary>
    private void ClickStep(int step, SceneObject? target, string what, int maxFrames = 600, Func<bool>? movedOn = null)
    {
        Click(target, $"{what} (lobby tutorial step {step})");
        _wait.Until(movedOn ?? (() => Tutorial.step > step && Switcher.currentMode == (int)MenuTouchEventController.Mode.Tutorial),
            $"lobby tutorial step {step} ({(Step)step}) to move on after {what}", maxFrames);
        Done.Add(LobbyStep(step));
        _progress.WriteLine($"Lobby tutorial step {step} ({(Step)step}) done.");
    }

    /// <summary>Step 7: the chapter's battle button, the skill shop's start, the battle with its tutorial, its result and the way back.</summary>
    private void StartTutorialBattle()
    {
        MenuTouchEventProcessStageSelect stageSelect = Shell.Screen<MenuTouchEventProcessStageSelect>(MenuTouchEventController.Mode.StageSelect)
            ?? throw new WalkException("The lobby has no battle tab.");
        Click(stageSelect.gameObjectBattleChapterStart, "the chapter's battle button (lobby tutorial step 7)");
        _wait.Until(() => SkillShopStart() is not null, "the skill shop");
        Click(SkillShopStart(), "the skill shop's start button");
        Done.Add(LobbyStep((int)Step.StartBattle));
        _progress.WriteLine($"Chapter {Account.currChapter} started from the skill shop.");

        var battle = new BattleTutorialWalk(_wait, _progress);
        float lobbyFrame = _wait.Input.Dt;
        MainGameController c = battle.Enter();
        battle.Run(c);
        Done.Add(BattleTutorial);
        BattleOutcome = battle.PlayToResult(c, _battlePlayer);
        _wait.Input.Dt = lobbyFrame;
        battle.BackToLobby(c);
        WaitForLobby("the lobby after the tutorial battle");
        if (Account.tutorial != (int)Step.LevelUpTabCards)
            throw new WalkException($"Back in the lobby after the tutorial battle the account is at tutorial step {Account.tutorial}, not 8.");
    }

    private static SceneObject? SkillShopStart() =>
        PopupManager.GetInstance().popUpStack.FirstOrDefault(w => w.IsAlive() && w.GetComponent<PopupBuySkill>() is not null)?.Find("Button-Start");

    /// <summary>Waits until the lobby has run its start steps and its screens are there.</summary>
    private void WaitForLobby(string what)
    {
        // The shell's start step (which resumes the tutorial) makes the property holders first.
        _wait.Until(() => MenuController.FindInScene() is { touchEventController: not null, currBulletProperties: not null }, what, maxFrames: 20_000);
        _wait.Settle(what + " to load its tables");
    }

    private bool TitleShown(string path) => SceneObject.FindInScene("Canvas", Host)?.Find(path) is { ActiveInHierarchy: true };

    private static string? TitleState() => SceneObject.FindComponent<LoginManager>()?.progressStateText?.Text;

    private void Click(string path, string what) => _wait.Click(Host.ActiveScene.Find(path), what);

    private void Click(SceneObject? target, string what) => _wait.Click(target, what);
}
