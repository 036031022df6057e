/*
 * Fills a card's stat labels one index at a time: a caller sets the card, then calls setStatValue
 * for each stat it wants shown. Setting the card writes no label by itself, so the old text stays
 * until setStatValue runs again. Index 9 and 10 are worked out from the card's own level; 1 to 8
 * come from the level data found by name, grade and level.
 */
using System.Globalization;
using Gravelmoor.Data;
using Platform;
using Platform.Animation;
using Platform.UI;

/// <summary>Writes one level-scaled stat of a card into one of eight stat labels.</summary>
public class CardInfoController : Behaviour
{
    private Card? _card;

    public Card? card
    {
        get => _card;
        set => _card = value;
    }

    public SceneObject? Stat1Obj;
    public SceneObject? Stat2Obj;
    public SceneObject? Stat3Obj;
    public SceneObject? Stat4Obj;
    public SceneObject? Stat5Obj;
    public SceneObject? Stat6Obj;
    public SceneObject? Stat7Obj;
    public SceneObject? Stat8Obj;
    public Animator? LevelUpAnimator;

    protected override void OnStart()
    {
        if (LevelUpAnimator != null)
            return;
        // The search also returns an animator on this very object, so that one is skipped and the
        // first one below it is taken. An animator already assigned is kept.
        foreach (Animator animator in GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (animator.SceneObject != SceneObject)
            {
                LevelUpAnimator = animator;
                return;
            }
        }
    }

    /// <summary>Writes stat <paramref name="idx"/> (1..10) of the card; other indexes write nothing.</summary>
    public void setStatValue(int idx)
    {
        if (_card == null || idx < 1 || idx > 10)
            return;
        if (idx == 9)
        {
            Write(Stat7Obj, "Lv " + _card.level.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // This needs no level data, so it is written even where the lookup below would fail: level
        // 3 gives "600".
        if (idx == 10)
        {
            Write(Stat8Obj, (_card.level * 200).ToString(CultureInfo.InvariantCulture));
            return;
        }

        UnitGradeBaseData? data = GameData.getInstance().getLevelData(_card.name, (int)_card.grade, _card.level);
        if (data == null)
        {
            Debug.LogWarning("CardInfoController: no level data for " + _card.name);
            return;
        }

        // Indexes 1 and 2 share one label, as do 4 and 5, so whichever of a pair is called last
        // stays visible.
        switch (idx)
        {
            case 1: Write(Stat1Obj, Decimal(data.Unit_maxHP)); break;
            case 2: Write(Stat1Obj, Decimal(data.Unit_Defense)); break;
            case 3: Write(Stat2Obj, Decimal(data.Unit_cost)); break;
            case 4: Write(Stat3Obj, Decimal(data.BulletPropertyPhysicalDamage_Str)); break;
            case 5: Write(Stat3Obj, Decimal(data.BulletPropertyPhysicalDamage_StrPercent)); break;
            case 6: Write(Stat4Obj, data.Unit_MoveVelocity.ToString(CultureInfo.InvariantCulture)); break;
            case 7: Write(Stat5Obj, Decimal(data.Weapon_attackSpeed)); break;
            case 8: Write(Stat6Obj, Decimal(data.Weapon_sightRange)); break;
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Write(SceneObject? stat, string text)
    {
        // A missing stat object or one without a label is skipped silently; inactive labels are
        // still written.
        if (stat?.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = text;
    }
}
