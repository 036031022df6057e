/*
 * Turns a card's level data into the stat rows of its information window. setCardStateValue finds
 * the unit or weapon definition, FillLayout collects labels and icons and picks a layout by
 * display type, and WriteLayout builds an ordered list of row setters and calls each with its
 * position. The setters work out a value and its improvement, and WriteRow puts them on screen.
 * The position links everything: row i uses child i, icon i and labels 3i to 3i + 2. The icon
 * helpers at the end also serve windows that show coin pictures.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

/// <summary>
/// The stat rows of the card information window: up to ten rows under "StatBackground", chosen by the
/// card's display type, each with an icon, a label, a value and, when the next level improves it, the
/// marker "Image-LvUpPoint" with the improvement. Rows that improve join <see cref="levelUpAnimationObjectList"/>.
/// Every division by a time or tick count that may be 0 gives 0 instead of an infinite or undefined value.
/// </summary>
public partial class PopupManager
{
    /// <summary>
    /// WriteRow looks for a child with this name directly from the row, so the row's marker object
    /// must carry it.
    /// </summary>
    public const string LevelUpMarkerName = "Image-LvUpPoint";

    /// <summary>The coin picture among the state icons.</summary>
    public const string GoldIconName = "IconGold";
    /// <summary>
    /// Just enough for the longest layout: a unit with four rows of its own and a cool time has HP,
    /// defense, those four, cool time, range, move speed and target, which makes 10.
    /// </summary>
    private const int StatRowCount = 10;

    /// <summary>Writes one row at the given index; the layouts list them in display order.</summary>
    private delegate void RowSetter(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty);

    /// <summary>
    /// Cards of type Unit are looked up among the units, every other type among the weapons. A
    /// missing definition is logged and leaves the rows untouched. A null nextLevelData means there
    /// is nothing to compare with, so no row shows an improvement.
    /// </summary>
    public void setCardStateValue(SceneObject stateBackground, Card card, GameData gameData, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        if (card.type != Card.CardType.Unit)
        {
            if (gameData.weaponProperties?.getByName(card.name) is not { } weapon)
            {
                Debug.LogError("Card window: no weapon definition " + card.name + ".");
                return;
            }

            setCardStateValueWeapon(stateBackground, levelData, nextLevelData, weapon);
            return;
        }

        // The pattern also fails on null, so a missing table and an unknown name both end here.
        if (gameData.unitProperties?.getByName(card.name) is not UnitProperty unit)
        {
            Debug.LogError("Card window: no unit definition " + card.name + ".");
            return;
        }

        setCardStateValueUnit(stateBackground, levelData, nextLevelData, unit);
    }

    /// <summary>
    /// The display type comes from the unit, the weapon rows from the weapon inside its definition.
    /// That weapon may be null; the rows then show 0 or an empty target.
    /// </summary>
    public void setCardStateValueUnit(SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, UnitProperty unitProperty) =>
        FillLayout(true, unitProperty.stateDisplayType, stateBackground, levelData, nextLevelData, unitProperty.weaponProperty);

    /// <summary>
    /// Passing false leaves out HP, defense and move speed, which are unit rows.
    /// </summary>
    public void setCardStateValueWeapon(SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty weaponProperty) =>
        FillLayout(false, weaponProperty.stateDisplayType, stateBackground, levelData, nextLevelData, weaponProperty);

    private void FillLayout(bool isUnit, UnitBaseProperty.EStateDisplayType type, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty)
    {
        // WriteRow counts on three labels per row, in row order. Inactive ones are included
        // because leaving out a single hidden label would shift the index of every label after it.
        Label[] textStates = stateBackground.GetComponentsInChildren<Label>(includeInactive: true);
        var imageStates = new Image?[stateBackground.ChildCount];
        for (int i = 0; i < imageStates.Length; i++)
        {
            SceneObject row = stateBackground.GetChild(i);
            // The icon is searched for from the row's first child downward. A row with no children
            // gets null, and WriteRow then writes its texts without icon or marker.
            imageStates[i] = row.ChildCount > 0 ? row.GetChild(0).GetComponentInChildren<Image>(includeInactive: true) : null;
        }

        switch (type)
        {
            case UnitBaseProperty.EStateDisplayType.PhysicalDamage:
                setCardStateValue_PhysicalDamage(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.PhysicalDamageMultiBullet:
                setCardStateValue_PhysicalDamageMultiBullet(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.PhysicalDamageMaxShoot:
                setCardStateValue_PhysicalDamageMaxShoot(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.Burning:
                setCardStateValue_Burning(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.Poison:
                setCardStateValue_Poison(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.ElectricShock:
                setCardStateValue_ElectricShock(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.Exhaust:
                setCardStateValue_Exhaust(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.AddOffence:
                setCardStateValue_AddOffence(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.Protection:
                setCardStateValue_Protection(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            case UnitBaseProperty.EStateDisplayType.CloakingDetected:
                setCardStateValue_CloakingDetected(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
            // Healing has no case of its own, so it lands here together with any display type not
            // listed above.
            default:
                setCardStateValue_Healing(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates);
                break;
        }
    }

    /// <summary>
    /// Unit(...) and Weapon(...) wrap the setters so that both kinds fit one list. A unit with a
    /// cool time gets nine rows here: HP, defense, these three, cool time, range, move speed and
    /// target.
    /// </summary>
    public void setCardStateValue_PhysicalDamage(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitDamagePerSecond), Unit(setCardStateValueUnitDamage), Unit(setCardStateValueUnitActionSpeed));

    /// <summary>
    /// The bullet count comes from the weapon definition and has a row of its own; DamagePerSecond
    /// does not multiply by it.
    /// </summary>
    public void setCardStateValue_PhysicalDamageMultiBullet(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitDamagePerSecond), Unit(setCardStateValueUnitDamage), Weapon(setCardStateValueUnitBulletCount), Unit(setCardStateValueUnitActionSpeed));

    /// <summary>
    /// The count shown is maxShootCount of the weapon definition, while DamagePerSecond uses
    /// Weapon_maxShootCount of the level record.
    /// </summary>
    public void setCardStateValue_PhysicalDamageMaxShoot(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitDamagePerSecond), Unit(setCardStateValueUnitDamage), Weapon(setCardStateValueUnitMaxShootCount), Unit(setCardStateValueUnitActionSpeed));

    /// <summary>
    /// Also the fallback layout of FillLayout, so it must cope with level data that has no healing:
    /// the values then come out as 0.
    /// </summary>
    public void setCardStateValue_Healing(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitHealingPerSecond), Unit(setCardStateValueUnitHealing), Unit(setCardStateValueUnitActionSpeed));

    /// <summary>
    /// The three rows belong together: total burn divided by burning time gives the first one.
    /// </summary>
    public void setCardStateValue_Burning(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitBurningPerSecond), Unit(setCardStateValueUnitBurning), Unit(setCardStateValueUnitBurningTime));

    /// <summary>
    /// Built like the burning layout, from the poison fields of the level record.
    /// </summary>
    public void setCardStateValue_Poison(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitPoisonPerSecond), Unit(setCardStateValueUnitPoison), Unit(setCardStateValueUnitPoisonTime));

    /// <summary>
    /// Only the duration is specific to this type; the remaining rows are the common ones added by
    /// WriteLayout.
    /// </summary>
    public void setCardStateValue_ElectricShock(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitElectricShockTime));

    /// <summary>
    /// Strength first, then how long it lasts; no rate per second is worked out for this type.
    /// </summary>
    public void setCardStateValue_Exhaust(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitExhaust), Unit(setCardStateValueUnitExhaustTime));

    public void setCardStateValue_AddOffence(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitAddOffence), Unit(setCardStateValueUnitAddOffenceTime));

    public void setCardStateValue_Protection(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, false,
            Unit(setCardStateValueUnitProtection), Unit(setCardStateValueUnitProtectionTime));

    /// <summary>
    /// The one layout that passes true for detectTarget, which makes the last row read as a
    /// detection target instead of an attack target.
    /// </summary>
    public void setCardStateValue_CloakingDetected(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty, Label[] textStates, Image?[] imageStates) =>
        WriteLayout(isUnit, stateBackground, levelData, nextLevelData, weaponProperty, textStates, imageStates, true,
            Unit(setCardStateValueUnitCloakingDetectedTime));

    // Row setters of the level records.
    public void setCardStateValueUnitHP(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        IntRow(index, imageStates, textStates, "Icon_HP", StateText.HP, levelData.Unit_maxHP, nextLevelData?.Unit_maxHP);

    /// <summary>
    /// The value has one decimal and a percent sign, the improvement is the plain whole difference:
    /// from 10 to 15 the row shows "10.0%" and "(5)".
    /// </summary>
    public void setCardStateValueUnitDefense(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        int l = levelData.Unit_Defense;
        bool better = nextLevelData is not null && nextLevelData.Unit_Defense > l;
        WriteRow(index, imageStates, textStates, "Icon_Protection", StateText.Defense, F1(l) + "%", better,
            better ? Invariant.Str(nextLevelData!.Unit_Defense - l) : "");
    }

    /// <summary>
    /// The next level goes through the same formula, so a shorter cool time or a faster attack
    /// counts as an improvement even when the damage per hit stays the same.
    /// </summary>
    public void setCardStateValueUnitDamagePerSecond(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_DamagePerSec", StateText.DamagePerSec, DamagePerSecond(levelData), nextLevelData is null ? null : DamagePerSecond(nextLevelData), F1);

    /// <summary>
    /// Damage of a single hit, taken straight from the record; shots and cool time only enter the
    /// per-second row.
    /// </summary>
    public void setCardStateValueUnitDamage(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        IntRow(index, imageStates, textStates, "Icon_Damage", StateText.Damage, levelData.BulletPropertyPhysicalDamage_Str, nextLevelData?.BulletPropertyPhysicalDamage_Str);

    /// <summary>
    /// Uses the total from Burn, so ticks that do not complete a hit are left out of the rate as
    /// well.
    /// </summary>
    public void setCardStateValueUnitBurningPerSecond(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_DamagePerSec", StateText.BurnPerSec, BurnPerSecond(levelData), nextLevelData is null ? null : BurnPerSecond(nextLevelData), F1);

    /// <summary>
    /// Shows the damage of the whole burning time, not of one hit.
    /// </summary>
    public void setCardStateValueUnitBurning(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Damage", StateText.Burn, Burn(levelData), nextLevelData is null ? null : Burn(nextLevelData), Num);

    public void setCardStateValueUnitPoisonPerSecond(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_PoisonPerSec", StateText.PoisonPerSec, PoisonPerSecond(levelData), nextLevelData is null ? null : PoisonPerSecond(nextLevelData), F1);

    /// <summary>
    /// Shows the sum over the whole poison time; the division into hits is done in Poison.
    /// </summary>
    public void setCardStateValueUnitPoison(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Poison", StateText.Poison, Poison(levelData), nextLevelData is null ? null : Poison(nextLevelData), Num);

    public void setCardStateValueUnitExhaust(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Exhaust", StateText.AddDamage, levelData.BulletPropertyExhaustion_TotalAddstr, nextLevelData?.BulletPropertyExhaustion_TotalAddstr, Num);

    /// <summary>
    /// The record holds ticks; SecondsRow converts both levels before comparing and printing them.
    /// </summary>
    public void setCardStateValueUnitExhaustTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_ExhaustPerTime", StateText.ExhaustTime, levelData.BulletPropertyExhaustion_TotalTick, nextLevelData?.BulletPropertyExhaustion_TotalTick);

    public void setCardStateValueUnitAddOffence(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Offence", StateText.AddDamage, levelData.BulletPropertyAddOffence_AddStr, nextLevelData?.BulletPropertyAddOffence_AddStr, Num);

    public void setCardStateValueUnitAddOffenceTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_OffenceTime", StateText.AddOffenceTime, levelData.BulletPropertyAddOffence_TotalTick, nextLevelData?.BulletPropertyAddOffence_TotalTick);

    public void setCardStateValueUnitProtection(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Protection", StateText.AddProtection, levelData.BulletPropertyProtection_TotalProtection, nextLevelData?.BulletPropertyProtection_TotalProtection, Num);

    public void setCardStateValueUnitProtectionTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_ProtectionTime", StateText.ProtectionTime, levelData.BulletPropertyProtection_TotalTick, nextLevelData?.BulletPropertyProtection_TotalTick);

    /// <summary>
    /// Used only by the CloakingDetected layout, where it is the one row specific to the type.
    /// </summary>
    public void setCardStateValueUnitCloakingDetectedTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_Target", StateText.CloakingDetectTime, levelData.BulletPropertyCloakingDetected_TotalTick, nextLevelData?.BulletPropertyCloakingDetected_TotalTick);

    /// <summary>
    /// When attack and reload time are both 0 the action time is 0, and the rate is shown as 0.
    /// </summary>
    public void setCardStateValueUnitHealingPerSecond(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_HealingPerSec", StateText.HealingPerSec, HealingPerSecond(levelData), nextLevelData is null ? null : HealingPerSecond(nextLevelData), F1);

    public void setCardStateValueUnitHealing(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        FloatRow(index, imageStates, textStates, "Icon_Healing", StateText.Healing, levelData.BulletPropertyHealing_HealingHP, nextLevelData?.BulletPropertyHealing_HealingHP, Num);

    /// <summary>
    /// Less is better here, so the comparison and the subtraction are the reverse of SecondsRow:
    /// from 1.5 to 1.2 seconds the change is "(0.3)". With no next level n is null, the comparison
    /// is false and n!.Value is not read.
    /// </summary>
    public void setCardStateValueUnitActionSpeed(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        float l = ActionTime(levelData);
        float? n = nextLevelData is null ? null : ActionTime(nextLevelData);
        bool better = n < l;
        WriteRow(index, imageStates, textStates, "Icon_AttackSpeed", StateText.ActionSpeed, Seconds(l), better, better ? F1(l - n!.Value) : "");
    }

    /// <summary>
    /// Less is better, as with the action speed. WriteLayout adds this row only when the current
    /// level has a cool time; a next level without one counts as an improvement by the full amount.
    /// </summary>
    public void setCardStateValueUnitCoolTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        float l = Per(levelData.Weapon_coolTime, totalTickCount);
        float? n = nextLevelData is null ? null : Per(nextLevelData.Weapon_coolTime, totalTickCount);
        bool better = n < l;
        WriteRow(index, imageStates, textStates, "Icon_AttackSpeed", StateText.CoolTime, Seconds(l), better, better ? F1(l - n!.Value) : "");
    }

    public void setCardStateValueUnitBurningTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_DamagePerSec", StateText.BurningTime, levelData.BulletPropertyBurning_TotalTick, nextLevelData?.BulletPropertyBurning_TotalTick);

    public void setCardStateValueUnitPoisonTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        SecondsRow(index, imageStates, textStates, "Icon_PoisonPerSec", StateText.PoisonTime, levelData.BulletPropertyPoisonInfection_totalTick, nextLevelData?.BulletPropertyPoisonInfection_totalTick);

    /// <summary>
    /// A longer shock is better. The steps match SecondsRow, except that the unit text follows the
    /// number without a space.
    /// </summary>
    public void setCardStateValueUnitElectricShockTime(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        float l = Per(levelData.BulletPropertyElectricShock_ElectricShockTotalTick, totalTickCount);
        float? n = nextLevelData is null ? null : Per(nextLevelData.BulletPropertyElectricShock_ElectricShockTotalTick, totalTickCount);
        bool better = n > l;
        WriteRow(index, imageStates, textStates, "Icon_ElectricShockPerSec", StateText.ElectricShockTime, F1(l) + State(StateText.Seconds), better, better ? F1(n!.Value - l) : "");
    }

    /// <summary>
    /// Ranges below 16 show the melee word, larger ones a whole number of eighths with the
    /// remainder dropped: 16 and 23 both give 2, 24 gives 3. The next level is not compared, so
    /// this row has no marker.
    /// </summary>
    public void setCardStateValueUnitRange(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData)
    {
        int range = levelData.Weapon_attackRangeMax;
        WriteRow(index, imageStates, textStates, "Icon_Range", StateText.Range, range < 16 ? State(StateText.Melee) : Invariant.Str(range / 8), false, "");
    }

    /// <summary>
    /// The speed is shown as a word and the next level is ignored, so this row has no marker
    /// either.
    /// </summary>
    public void setCardStateValueUnitMoveSpeed(int index, Image?[] imageStates, Label[] textStates, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData) =>
        WriteRow(index, imageStates, textStates, "Icon_MoveSpeed", StateText.MoveSpeed, getStateStringMoveSpeed(levelData), false, "");

    // Row setters of the weapon definition.
    public void setCardStateValueUnitAttackTarget(int index, Image?[] imageStates, Label[] textStates, WeaponProperty? weaponProperty) =>
        WriteRow(index, imageStates, textStates, "Icon_Target", StateText.AttackTarget, getStateStringAttackTarget(weaponProperty), false, "");

    /// <summary>
    /// Shows the same target text as the attack row; only the label differs.
    /// </summary>
    public void setCardStateValueUnitDetectTarget(int index, Image?[] imageStates, Label[] textStates, WeaponProperty? weaponProperty) =>
        WriteRow(index, imageStates, textStates, "Icon_Target", StateText.DetectTarget, getStateStringAttackTarget(weaponProperty), false, "");

    /// <summary>
    /// A null weapon shows 0. The definition does not depend on the card's level, so there is no
    /// improvement to show.
    /// </summary>
    public void setCardStateValueUnitBulletCount(int index, Image?[] imageStates, Label[] textStates, WeaponProperty? weaponProperty) =>
        WriteRow(index, imageStates, textStates, "Icon_BulletCount", StateText.BulletCount, Invariant.Str(weaponProperty?.bulletCount ?? 0), false, "");

    /// <summary>
    /// Shares its icon with the bullet count row; the two belong to different layouts and do not
    /// appear together.
    /// </summary>
    public void setCardStateValueUnitMaxShootCount(int index, Image?[] imageStates, Label[] textStates, WeaponProperty? weaponProperty) =>
        WriteRow(index, imageStates, textStates, "Icon_BulletCount", StateText.ShootCount, Invariant.Str(weaponProperty?.maxShootCount ?? 0), false, "");

    /// <summary>
    /// Each upper bound is exclusive, so a speed of exactly 0.8 is already in the second band, 1.2
    /// in the fourth and 1.35 in the last. The tests must stay in ascending order, since the first
    /// match wins.
    /// </summary>
    public string getStateStringMoveSpeed(UnitGradeBaseData levelData)
    {
        float v = levelData.Unit_MoveVelocity;
        return v < 0.8f ? "Very slow" : v < 1.0f ? "Slow" : v < 1.2f ? "Nomal" : v < 1.35f ? "Fast" : "Very fast";
    }

    /// <summary>
    /// Several target types share one text: variants that include cloaking read the same as those
    /// that do not, and the weak and near variants fall under the general ground unit or building
    /// text. A null weapon or a type not listed matches the last arm and gives an empty string.
    /// </summary>
    public string getStateStringAttackTarget(WeaponProperty? weaponProperty)
    {
        MenuText? key = weaponProperty?.targetType switch
        {
            BulletProperty.ETargetType.None => MenuText.Target_None,
            BulletProperty.ETargetType.ToAir or BulletProperty.ETargetType.ToAirIncludeCloaking => MenuText.Target_Air,
            BulletProperty.ETargetType.ToGround or BulletProperty.ETargetType.ToGroundNotElectricShocked
                or BulletProperty.ETargetType.ToGroundIncludeCloaking => MenuText.Target_Ground,
            BulletProperty.ETargetType.ToGroundExceptBuilding or BulletProperty.ETargetType.ToWeakGroundExceptBuilding
                or BulletProperty.ETargetType.ToWeakNearGroundExceptBuilding
                or BulletProperty.ETargetType.ToGroundExceptBuildingIncludeCloaking => MenuText.Target_GroundUnit,
            BulletProperty.ETargetType.ToAirAndGround or BulletProperty.ETargetType.ToAirAndGroundIncludeCloaking => MenuText.Target_Air_Ground,
            BulletProperty.ETargetType.ToAirAndGroundExceptBuilding
                or BulletProperty.ETargetType.ToAirAndGroundExceptBuildingIncludeCloaking => MenuText.Target_Air_GroundUnit,
            BulletProperty.ETargetType.ToBuilding or BulletProperty.ETargetType.ToWeakBuilding
                or BulletProperty.ETargetType.ToWeakNearBuilding => MenuText.Target_Building,
            _ => null,
        };
        return key is { } k ? GameText(TextType.Menu, (int)k) : "";
    }

    /// <summary>[HP, Defense] for units, the type's rows, CoolTime when the card has one, Range, MoveSpeed for units, the target row; the rest hidden.</summary>
    private void WriteLayout(bool isUnit, SceneObject stateBackground, UnitGradeBaseData levelData, UnitGradeBaseData? nextLevelData, WeaponProperty? weaponProperty,
        Label[] textStates, Image?[] imageStates, bool detectTarget, params RowSetter[] ownRows)
    {
        // The order of the Add calls is the order on screen, because a setter's place in this list
        // becomes its row index.
        var rows = new List<RowSetter>(StatRowCount);
        if (isUnit)
        {
            rows.Add(Unit(setCardStateValueUnitHP));
            rows.Add(Unit(setCardStateValueUnitDefense));
        }

        rows.AddRange(ownRows);
        // Only the current level decides; a cool time that first appears at the next level adds no
        // row.
        if (levelData.Weapon_coolTime != 0)
        {
            rows.Add(Unit(setCardStateValueUnitCoolTime));
        }

        rows.Add(Unit(setCardStateValueUnitRange));
        if (isUnit)
        {
            rows.Add(Unit(setCardStateValueUnitMoveSpeed));
        }

        // Comes last in every layout, so it is the first row to go when the background has too few
        // children.
        rows.Add(detectTarget ? Weapon(setCardStateValueUnitDetectTarget) : Weapon(setCardStateValueUnitAttackTarget));

        // Limited by the rows wanted, the ten allowed and the children present. With 8 children a
        // ten-row layout loses its last two rows, move speed and target.
        int count = Math.Min(rows.Count, Math.Min(StatRowCount, stateBackground.ChildCount));
        for (int i = 0; i < count; i++)
        {
            // Every setter gets the full argument list; the wrappers pass on only what the setter
            // uses.
            rows[i](i, imageStates, textStates, levelData, nextLevelData, weaponProperty);
        }

        // Hides the leftovers among the first ten children; any after the tenth are not touched.
        // The loop above does not switch rows on, so it expects them to be active already.
        for (int i = count; i < Math.Min(StatRowCount, stateBackground.ChildCount); i++)
        {
            stateBackground.GetChild(i).SetActive(false);
        }
    }

    /// <summary>
    /// Adapts a setter that reads the level records to RowSetter by dropping the weapon argument.
    /// </summary>
    private static RowSetter Unit(Action<int, Image?[], Label[], UnitGradeBaseData, UnitGradeBaseData?> setter) =>
        (index, images, texts, l, n, _) => setter(index, images, texts, l, n);

    /// <summary>
    /// The counterpart for setters that read only the weapon definition: both level records are
    /// dropped, which is why these rows cannot show an improvement.
    /// </summary>
    private static RowSetter Weapon(Action<int, Image?[], Label[], WeaponProperty?> setter) =>
        (index, images, texts, _, _, p) => setter(index, images, texts, p);

    /// <summary>
    /// For whole numbers where more is better: 40 now and 46 next give "40" and "(6)". A null n
    /// makes the comparison false, so equal, lower and missing next values all hide the marker.
    /// </summary>
    private void IntRow(int index, Image?[] imageStates, Label[] textStates, string icon, StateText label, int l, int? n)
    {
        bool better = n > l;
        WriteRow(index, imageStates, textStates, icon, label, Invariant.Str(l), better, better ? Invariant.Str(n!.Value - l) : "");
    }

    /// <summary>
    /// As IntRow, for fractional values. The same format is used for value and change, so both have
    /// the same precision: rates pass F1, totals pass Num.
    /// </summary>
    private void FloatRow(int index, Image?[] imageStates, Label[] textStates, string icon, StateText label, float l, float? n, Func<float, string> format)
    {
        bool better = n > l;
        WriteRow(index, imageStates, textStates, icon, label, format(l), better, better ? format(n!.Value - l) : "");
    }

    /// <summary>
    /// For durations where longer is better. Dividing by totalTickCount turns ticks into seconds,
    /// so twice that many ticks show as 2.0. A null next value stays null and is not turned into 0.
    /// </summary>
    private void SecondsRow(int index, Image?[] imageStates, Label[] textStates, string icon, StateText label, int lTicks, int? nTicks)
    {
        float l = Per(lTicks, totalTickCount);
        float? n = nTicks is { } t ? Per(t, totalTickCount) : null;
        bool better = n > l;
        WriteRow(index, imageStates, textStates, icon, label, Seconds(l), better, better ? F1(n!.Value - l) : "");
    }

    /// <summary>Icon, label and value; with an improvement the marker, "(change)" and the row in the animation list, else the marker hidden.</summary>
    private void WriteRow(int index, Image?[] imageStates, Label[] textStates, string icon, StateText label, string value, bool better, string change)
    {
        // The third label must exist even when it is not written. Row 2 uses labels 6, 7 and 8, so
        // it needs at least nine; otherwise the row is logged and skipped instead of failing on
        // the index.
        if (index >= imageStates.Length || 3 * index + 2 >= textStates.Length)
        {
            Debug.LogError("Card window: the stat rows have no row " + Invariant.Str(index) + ".");
            return;
        }

        Image? image = imageStates[index];
        if (image is not null)
        {
            // An icon name that is not found gives null, so the picture is cleared rather than
            // left over from another card.
            image.Sprite = StateIcon(icon);
        }

        textStates[3 * index].Text = State(label);
        textStates[3 * index + 1].Text = value;
        // The row is taken to be the parent of the icon's object, so the picture must sit on a
        // direct child of the row. Deeper in the tree, the parent would be some other object and
        // the marker would be searched for in the wrong place.
        SceneObject? row = image?.SceneObject.Parent;
        SceneObject? marker = row?.Find(LevelUpMarkerName);
        // Set in both cases, so a marker left visible in the template or by an earlier card is
        // hidden when there is no improvement.
        marker?.SetActive(better);
        if (better && row is not null)
        {
            // Written only together with a visible marker; otherwise the label keeps its old text.
            textStates[3 * index + 2].Text = "(" + change + ")";
            levelUpAnimationObjectList.Add(row);
        }
    }

    /// <summary>Puts the scene's coin picture on every "Image-Gold" of a window: the built-in windows carry no pictures of their own.</summary>
    private void ShowGoldIcons(SceneObject window)
    {
        // Looked up once for the whole window. If the icon is missing, StateIcon has already
        // logged it and the images stay as they are.
        if (StateIcon(GoldIconName) is not { } coin)
        {
            return;
        }

        // Hidden parts are included so that they already have their coins when they are shown
        // later.
        foreach (Image image in window.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (string.Equals(image.SceneObject.Name, "Image-Gold", StringComparison.Ordinal))
            {
                image.Sprite = coin;
                image.Color = Color.White;
                image.PreserveAspect = true;
            }
        }
    }

    /// <summary>
    /// Names must match exactly, including case, and the first match wins. Missing UI data or a
    /// missing icon list is treated as an empty list, so it ends in the same logged error and null.
    /// </summary>
    private Sprite? StateIcon(string name)
    {
        foreach (Sprite icon in cardUIData?.stateIcons ?? [])
        {
            if (string.Equals(icon.Name, name, StringComparison.Ordinal))
            {
                return icon;
            }
        }

        Debug.LogError("Card window: no state icon " + name + ".");
        return null;
    }

    /// <summary>
    /// Averages the damage over one full cycle: the cool time plus n shots, each with its attack
    /// and reload time. A shoot count of 0 is taken as one shot.
    /// </summary>
    private float DamagePerSecond(UnitGradeBaseData x)
    {
        int n = x.Weapon_maxShootCount == 0 ? 1 : x.Weapon_maxShootCount;
        // With cool time 20, 3 shots, attack 5, reload 5 and 50 ticks per second the cycle is 20 +
        // 3 * 10 = 50 ticks, or 1 second. At 10 damage a shot that gives 30 per second.
        float cycle = (x.Weapon_coolTime + n * (x.Weapon_attackSpeed + x.Weapon_reloadSpeed)) / totalTickCount;
        return Per(n * x.BulletPropertyPhysicalDamage_Str, cycle);
    }

    /// <summary>
    /// Number of whole hits times the damage of each: 50 ticks with a hit every 20 give 2 hits, and
    /// at 3 damage the total is 6. An interval of 0 gives 0.
    /// </summary>
    private static float Burn(UnitGradeBaseData x) =>
        IntPer(x.BulletPropertyBurning_TotalTick, x.BulletPropertyBurning_TickPerStr) * x.BulletPropertyBurning_ChangeStr;

    /// <summary>
    /// Total damage over the full duration in seconds, including the ticks after the last whole
    /// hit. A duration of 0 gives 0 through Per.
    /// </summary>
    private float BurnPerSecond(UnitGradeBaseData x) => Per(Burn(x), x.BulletPropertyBurning_TotalTick / totalTickCount);

    /// <summary>
    /// The same calculation as Burn: 90 ticks with a hit every 30 at 4 damage give 3 * 4 = 12.
    /// </summary>
    private static float Poison(UnitGradeBaseData x) =>
        IntPer(x.BulletPropertyPoisonInfection_totalTick, x.BulletPropertyPoisonInfection_tickPerStr) * x.BulletPropertyPoisonInfection_changeStr;

    private float PoisonPerSecond(UnitGradeBaseData x) => Per(Poison(x), x.BulletPropertyPoisonInfection_totalTick / totalTickCount);

    /// <summary>
    /// Divides by the action time alone; unlike DamagePerSecond, the cool time is not part of it.
    /// </summary>
    private float HealingPerSecond(UnitGradeBaseData x) => Per(x.BulletPropertyHealing_HealingHP, ActionTime(x));

    /// <summary>
    /// Time for one action in seconds, attack and reload together; used both for its own row and
    /// for the healing rate.
    /// </summary>
    private float ActionTime(UnitGradeBaseData x) => Per(x.Weapon_attackSpeed + x.Weapon_reloadSpeed, totalTickCount);

    /// <summary>a / b, or 0 for a zero divisor.</summary>
    private static float Per(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Whole-number division on purpose of counting hits: 59 / 20 is 2, as the third hit is not
    /// reached. A zero divisor gives 0 instead of an exception.
    /// </summary>
    private static int IntPer(int a, int b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Keeps one decimal even for whole values, so 2 is written "2.0".
    /// </summary>
    private static string F1(float v) => Invariant.Format("{0:F1}", v);

    private static string Num(float v) => Invariant.Str(v);

    /// <summary>
    /// The space inside the format separates the number from the unit text.
    /// </summary>
    private static string Seconds(float v) => Invariant.Format("{0:F1} ", v) + State(StateText.Seconds);

    /// <summary>
    /// The numeric value of the enum member is the index of the text, so changing those values
    /// changes which text is shown.
    /// </summary>
    private static string State(StateText key) => GameText(TextType.State, (int)key);

    private static string GameText(TextType type, int idx) => LocalizationGameText.GetInstance().getGameText(type, idx);
}
