using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Main;

/// <summary>
/// One player commands both teams of a battle on one device: "Button-ChangeTeam" switches which
/// team is the player's own, and the fog, the units' visibility and the deck bar follow. The story
/// controller without waves, rewards or floating messages, and without the leash and arrival rules.
/// </summary>
public class PvPGameController : MainGameController
{
    private const float DeathEffectDrop = 0.5f;

    protected override void OnCreate()
    {
        base.OnCreate();
        currStageCount = 0;
    }

    protected override void OnStart()
    {
        base.OnStart();
        canvas?.Find("TopRightUIPannel/SkillBackGround")?.SetActive(false);
        SceneObject? info = canvas?.Find("TopLeftUIPannel/MainStageInfoTL");
        info?.Find("Wave")?.SetActive(false);
        info?.Find("Gold")?.SetActive(false);
    }

    public override void InitGUISetting()
    {
        base.InitGUISetting();
        if (canvas?.Find("Button-ChangeTeam")?.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(changeTeam);
        }
    }

    /// <summary>
    /// The tower card, both decks, the skills (at level 1, the level a fired skill is looked up at)
    /// and the placements, then the engine registration; no wave units.
    /// </summary>
    public override void InitProperties() => BattleDefinitions.Build(this, bothDecks: true);

    public override void Event_CompleteChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public override void OutputMessage(string message)
    {
    }

    public override void initStageWave()
    {
    }

    /// <summary>Placing a turret tower needs no mana.</summary>
    public override bool checkTurretTowerCost(string turretWeaponName) => true;

    public override void incRewardGold()
    {
    }

    // ---------------------------------------------------------------- plain view hooks: no leash, no arrival, no counting

    public override void Event_onEntryStand(int space, int containerIndex) => ViewAt(space, containerIndex)?.SetStateIdle();

    public override void Event_onUpdateMove(int space, int containerIndex)
    {
        MainGameEngine.FillUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        ShowPosition(space, containerIndex, record.HP, record.X, record.Y, record.Height, record.Rotation, record.TurretRotation);
    }

    public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        ShowPosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    private void ShowPosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        if (ViewAt(space, containerIndex) is not { } view)
            return;
        float s = scaleRTSEngineCoordToWorld;
        view.currentHP = hp;
        view.SetLocationRotation(new Vector3(positionX * s, height * s, positionY * s), rotation);
        view.SetTurretRotation(turretRotation);
    }

    /// <summary>The death state, sound and effect only: no coin, no kill or loss counted.</summary>
    public override void Event_onEntryDie(int space, int containerIndex)
    {
        if (ViewAt(space, containerIndex) is not { } view)
            return;
        view.SetStateDeath();
        view.PlaySoundEffectDie();
        if (UnitDefinition(view.propertyIndex)?.effectDie is { } effect && effect.IsAlive())
        {
            Vector3 at = view.Transform.Position;
            EngineObject.Instantiate(effect, new Vector3(at.X, at.Y - DeathEffectDrop, at.Z), Quaternion.Identity);
        }
    }

    // ---------------------------------------------------------------- team switch

    /// <summary>The two teams swap roles; the fogs, the views and the deck bar follow the new own team.</summary>
    public void changeTeam()
    {
        int t = OurTeamID;
        changeCurrentTeamID(t == 0 ? 1 : 0);
        EnemyTeamID = t != 0 ? 1 : 0;
        changeControlTeamID();
        setBottomUiPannel();
    }

    /// <summary>Every unit and building view shows the map as the player's own team sees it.</summary>
    public void changeControlTeamID()
    {
        SetControlTeam(unitContainer);
        SetControlTeam(airUnitContainer);
        SetControlTeam(buildingContainer);
    }

    private void SetControlTeam(SceneObject?[] container)
    {
        foreach (SceneObject? obj in container)
        {
            if (obj.IsAlive() && obj!.GetComponent<UnitBase>() is { } view)
                view.controlTeamID = OurTeamID;
        }
    }
}
