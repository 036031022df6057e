using Gravelmoor.Tests.Battle.Control;
using Gravelmoor.Tests.Battle.Engine;
using Main;
using Main.Unit;
using Platform;
using static Gravelmoor.Tests.Battle.Combat.CombatRecords;

namespace Gravelmoor.Tests.Battle.Views;

/// <summary>
/// A unit view's HP mirror has three writers: the HP event (<see cref="UnitBase.SetHP"/>, which shows the loss
/// since the mirror's value), the tick's direct report and the spawn. The number shown is the loss since the
/// last tick only because the engine dispatches a tick's HP events before that tick's reports.
/// </summary>
public sealed class HPOrderTests
{
    [Fact]
    public void Within_a_tick_every_HP_event_of_a_unit_comes_before_that_units_report()
    {
        using var f = new BattleFixture(nodes: 128);
        int bullet = Bullet("Shot:1", launch: 1, str: 12);
        int rifle = Weapon("Rifle:1", bullet, range: 40, sight: 120);
        int soldier = Unit("Soldier:1", rifle, hp: 100);
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == EngineEventCode.Exit(UnitBase.FSMState.Spawn))
            {
                int[] info = BattleFixture.UnitInfo(sp, ci);
                MainGameEngine.AppendAttackMoveUnit(info[6], info[7], info[6] == 0 ? 700 : 100, 300);
            }
        };
        var reported = new HashSet<(int, int)>();
        int hpEvents = 0;
        var late = new List<string>();
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code != RTSEngine.Simulation.EventCodes.ChangeHP)
            {
                return;
            }

            hpEvents++;
            if (reported.Contains((sp, ci)))
            {
                late.Add($"({sp},{ci})");
            }
        };
        f.Recorder.OnReport += (_, sp, ci, _, _) => reported.Add((sp, ci));
        BattleFixture.Spawn(0, 150, 300, soldier, count: 6);
        BattleFixture.Spawn(1, 650, 300, soldier, count: 3);

        for (int tick = 0; tick < 400; tick++)
        {
            reported.Clear();
            BattleFixture.Ticks(1);
        }

        Assert.True(hpEvents > 20, $"only {hpEvents} HP events: the squads did not fight");
        Assert.Empty(late);
    }

    /// <summary>One tick as the engine hands it over: the HP event (when the status is given), then the direct report.</summary>
    public static TheoryData<string, (int? Status, int Report)[], string[]> Ticks => new()
    {
        { "one hit", [(40, 40)], ["30"] },
        { "a hit, a quiet tick, a hit", [(40, 40), (null, 40), (25, 25)], ["30", "15"] },
        // A heal the base controller does not show reaches the mirror through the report alone.
        { "a heal between hits", [(40, 40), (null, 50), (45, 45)], ["30", "5"] },
        { "a heal shown by its event", [(40, 40), (55, 55)], ["30", "-15"] },
        { "no change", [(70, 70)], [] },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void With_the_engines_order_each_hit_shows_the_loss_since_the_last_tick(string name, (int? Status, int Report)[] ticks, string[] shown)
    {
        _ = name;
        using var f = new ViewFixture();
        var engine = new CannedEngine();
        GameServices.Of(f.Host).EngineBackend = engine;
        GameController c = new SceneObject("GameController").AddComponent<GameController>();
        // What the spawn exit leaves: the view in its slot, its bar made and its mirror at the spawn HP.
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        view.TeamID = 1;
        view.AttachHPDisplay(1, 1);
        view.currentHP = 70;
        c.unitContainer[0] = view.SceneObject;

        var numbers = new List<string>();
        foreach ((int? status, int report) in ticks)
        {
            if (status is { } hp)
            {
                engine.Status = [70, hp, 0, 0, 0, 0, 0, 0, 0, 0];
                UIDamage? before = view.uiDamage;
                c.Event_ChangeHP(1, 0);
                if (!ReferenceEquals(before, view.uiDamage) && view.uiDamage?.text is { } text)
                {
                    numbers.Add(text.Text);
                }
            }

            c.EventDirect_onUpdateMove(1, 0, report, 100, 200, 0, 7, 9);
            f.Host.Step(0.1f);
        }

        Assert.Equal(shown, numbers);
    }
}
