using Gravelmoor.Data;

namespace Main;

/// <summary>The per-level definitions the battle modes build from the account and the stage map.</summary>
internal static class BattleDefinitions
{
    /// <summary>
    /// New registries for the controller's battle: the tower card, the first deck (and the second
    /// with <paramref name="bothDecks"/>), the skills, the placements; then the engine registration
    /// of bullets, weapons and units, in that order.
    /// </summary>
    public static void Build(GameController controller, bool bothDecks)
    {
        GameData data = controller.gameData ??= GameData.getInstance();
        var units = controller.currUnitProperties = new UnitProperties();
        var weapons = controller.currWeaponProperties = new WeaponProperties();
        var bullets = controller.currBulletProperties = new BulletProperties();
        var skills = controller.currSkillProperties = new SkillProperties();
        UserInfo user = UserInfo.GetInstance();
        AddTowerCard(data, user, units, weapons, bullets);
        AddDeck(data, user.equipedCard0, units, weapons, bullets);
        if (bothDecks)
            AddDeck(data, user.equipedCard1, units, weapons, bullets);
        AddSkills(data, user, skills, weapons, bullets);
        AddPlacements(data, controller.stageMapData ?? data.stageMapData, units, weapons, bullets);
        bullets.RegisterBulletProperties();
        weapons.RegisterWeaponProperties();
        units.RegisterUnitProperties();
    }

    /// <summary>The player's turret-tower card as a unit at its grade and level, weapon level 0.</summary>
    public static void AddTowerCard(GameData data, UserInfo user, UnitProperties units, WeaponProperties weapons, BulletProperties bullets)
    {
        if (user.turretTowerCard is { } tower)
            units.AddUnit(data, (int)tower.grade, tower.level, 0, tower.name, weapons, bullets);
    }

    /// <summary>Equipped weapon cards as weapons, unit cards as units (weapon level 0), each at its grade and level.</summary>
    public static void AddDeck(GameData data, Card[]? deck, UnitProperties units, WeaponProperties weapons, BulletProperties bullets)
    {
        foreach (Card? card in deck ?? [])
        {
            if (card is null || card.equipedSlot == -1)
                continue;
            if (card.type == Card.CardType.Weapon)
                weapons.AddWeapon(data, (int)card.grade, card.level, card.name, bullets);
            else if (card.type == Card.CardType.Unit)
                units.AddUnit(data, (int)card.grade, card.level, 0, card.name, weapons, bullets);
        }
    }

    /// <summary>The skill slots at level 1: a fired skill looks its weapon and bullet up at level 1.</summary>
    public static void AddSkills(GameData data, UserInfo user, SkillProperties skills, WeaponProperties weapons, BulletProperties bullets)
    {
        foreach (Card? skill in user.skillCard0)
        {
            if (skill?.type == Card.CardType.Skill)
                skills.AddSkill(data, (int)skill.grade, 1, skill.name, weapons, bullets);
        }
    }

    /// <summary>Every pre-placed unit of the four placement lists at grade 1, its level and weapon level.</summary>
    public static void AddPlacements(GameData data, StageMapData? map, UnitProperties units, WeaponProperties weapons, BulletProperties bullets)
    {
        for (int team = 0; team < 4; team++)
        {
            foreach (SpwanUnit? placement in map?.TeamList(team) ?? [])
            {
                if (placement is not null)
                    units.AddUnit(data, 1, placement.level, placement.weaponLevel, placement.name, weapons, bullets);
            }
        }
    }
}
