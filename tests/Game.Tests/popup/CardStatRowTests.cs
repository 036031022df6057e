/*
 * Opens the card info popup over test content and checks which stat rows it shows, in what order
 * and with what text. A test tunes the content through CardContent.Install, passes the resulting
 * GameData to createCardInfo and reads the window back through ShownRows. The popup has to be open
 * before Rows is used. One test goes on to call setCardStateValue directly, to compare two
 * hand-made stat rows.
 */
using Gravelmoor.Data;
using Platform;
using Platform.UI;
using static Gravelmoor.Data.UnitBaseProperty;

namespace Gravelmoor.Game.Tests.Popup;

public sealed class CardStatRowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// scene.
    /// </summary>
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The last argument lists the expected labels from top to bottom. A unit adds HP, Defense and
    /// MoveSpeed to what a turret shows, and a cool time of 0 drops the CoolTime row. The cast
    /// value 99 checks the fallback, which shows the healing rows.
    /// </summary>
    [Theory]
    [InlineData(EStateDisplayType.PhysicalDamage, false, 0, "DamagePerSec Damage ActionSpeed Range AttackTarget")]
    [InlineData(EStateDisplayType.PhysicalDamage, true, 20, "HP Defense DamagePerSec Damage ActionSpeed CoolTime Range MoveSpeed AttackTarget")]
    [InlineData(EStateDisplayType.PhysicalDamageMultiBullet, true, 20, "HP Defense DamagePerSec Damage BulletCount ActionSpeed CoolTime Range MoveSpeed AttackTarget")]
    [InlineData(EStateDisplayType.PhysicalDamageMaxShoot, false, 0, "DamagePerSec Damage ShootCount ActionSpeed Range AttackTarget")]
    [InlineData(EStateDisplayType.Healing, false, 0, "HealingPerSec Healing ActionSpeed Range AttackTarget")]
    [InlineData((EStateDisplayType)99, true, 0, "HP Defense HealingPerSec Healing ActionSpeed Range MoveSpeed AttackTarget")]
    [InlineData(EStateDisplayType.Burning, false, 0, "BurnPerSec Burn BurningTime Range AttackTarget")]
    [InlineData(EStateDisplayType.Poison, true, 0, "HP Defense PoisonPerSec Poison PoisonTime Range MoveSpeed AttackTarget")]
    [InlineData(EStateDisplayType.ElectricShock, true, 0, "HP Defense ElectricShockTime Range MoveSpeed AttackTarget")]
    [InlineData(EStateDisplayType.Exhaust, false, 0, "AddDamage ExhaustTime Range AttackTarget")]
    [InlineData(EStateDisplayType.AddOffence, false, 0, "AddDamage AddOffenceTime Range AttackTarget")]
    [InlineData(EStateDisplayType.Protection, false, 8, "AddProtection ProtectionTime CoolTime Range AttackTarget")]
    [InlineData(EStateDisplayType.CloakingDetected, true, 0, "HP Defense CloakingDetectTime Range MoveSpeed DetectTarget")]
    public void Each_display_type_shows_its_rows_in_order_and_hides_the_rest(EStateDisplayType type, bool unit, int coolTime, string labels)
    {
        GameData data = CardContent.Install(type, type, r => r.Weapon_coolTime = coolTime);
        _scene.Popups.createCardInfo(CardContent.MakeCard(unit ? CardContent.Unit : CardContent.Turret, Card.Grade.Normal, 1), data, true);

        Assert.Equal(labels, string.Join(' ', ShownRows().Select(r => r.Label)));
        SceneObject rows = Rows();
        int shown = labels.Split(' ').Length;
        // The fullest case has ten labels. Five labels leave indexes 5 to 9 to be inactive, and
        // ten leave an empty range, which passes. Eleven would make the count negative, and
        // Enumerable.Range would throw.
        Assert.All(Enumerable.Range(shown, 10 - shown), i => Assert.False(rows.GetChild(i).ActiveSelf));
        Assert.All(Enumerable.Range(0, shown), i => Assert.NotNull(rows.GetChild(i).Find("Icon")!.GetComponent<Image>()!.Sprite));
    }

    /// <summary>
    /// Cool time runs at 40 ticks to the second, so 40 reads as 1.0 Seconds. A null value means the
    /// row must be absent.
    /// </summary>
    [Theory]
    [InlineData(0, 40, "DamagePerSec", "6.0")]
    [InlineData(2, 40, "DamagePerSec", "8.0")]
    [InlineData(0, 0, "CoolTime", null)]
    [InlineData(0, 40, "CoolTime", "1.0 Seconds")]
    public void Damage_per_second_counts_no_shot_count_as_one_and_cool_time_reads_seconds(int maxShoot, int coolTime, string label, string? value)
    {
        GameData data = CardContent.Install(tune: r => { r.Weapon_maxShootCount = maxShoot; r.Weapon_coolTime = coolTime; });
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Turret, Card.Grade.Normal, 1), data, true);

        // With no matching row FirstOrDefault gives a default tuple, whose Value is null.
        Assert.Equal(value, ShownRows().FirstOrDefault(r => r.Label == label).Value);
    }

    /// <summary>
    /// The range is divided by 8 with the remainder dropped: 23 gives 2, 24 gives 3 and 400 gives
    /// 50, while 15 still reads Melee. For speed, 0.8 is already Slow and 0.79 is Very slow.
    /// </summary>
    [Theory]
    [InlineData(15, 1.0f, "Melee", "Nomal")]
    [InlineData(16, 0.8f, "2", "Slow")]
    [InlineData(23, 1.2f, "2", "Fast")]
    [InlineData(24, 1.35f, "3", "Very fast")]
    [InlineData(400, 0.79f, "50", "Very slow")]
    public void Range_and_speed_words_change_at_their_bounds(int range, float speed, string rangeText, string speedText)
    {
        GameData data = CardContent.Install(tune: r => { r.Weapon_attackRangeMax = range; r.Unit_MoveVelocity = speed; });
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1), data, true);

        List<(string Label, string Value, bool Marker)> rows = ShownRows();
        Assert.Equal(rangeText, rows.Single(r => r.Label == "Range").Value);
        Assert.Equal(speedText, rows.Single(r => r.Label == "MoveSpeed").Value);
        Assert.Equal("Target_Air_Ground", rows.Single(r => r.Label == "AttackTarget").Value);
    }

    [Fact]
    public void A_quicker_action_next_level_is_better_and_shows_the_seconds_saved()
    {
        GameData data = CardContent.Install();
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Turret, Card.Grade.Normal, 1), data, true);
        UnitGradeBaseData now = CardContent.Row(CardContent.Turret, 1);
        UnitGradeBaseData next = CardContent.Row(CardContent.Turret, 1, r => r.Weapon_attackSpeed = 26);
        // Opening the card may already have listed rows for animation, so the list is emptied to
        // leave just those added by the direct call below.
        _scene.Popups.levelUpAnimationObjectList.Clear();

        _scene.Popups.setCardStateValue(Rows(), CardContent.MakeCard(CardContent.Turret, Card.Grade.Normal, 1), data, now, next);

        (string _, string value, bool marker) = ShownRows().Single(r => r.Label == "ActionSpeed");
        Assert.Equal("1.0 Seconds", value);
        Assert.True(marker);
        // A turret has no HP or Defense row, so DamagePerSec is child 0 and ActionSpeed child 2.
        // The change is written without a sign although the seconds go down.
        Assert.Equal("(0.1)", Rows().GetChild(2).Find("Image-LvUpPoint/Change")!.GetComponent<Label>()!.Text);
        // Damage per second rises with the quicker action too.
        Assert.Equal([Rows().GetChild(0), Rows().GetChild(2)], _scene.Popups.levelUpAnimationObjectList);
    }

    /// <summary>
    /// Strikes are whole: 90 ticks at 20 per strike give 4, and the 10 left over add nothing. The
    /// damage of 20 over 2.25 s is 8.89, shown as 8.9.
    /// </summary>
    [Theory]
    [InlineData(90, 20, "8.9", "20", "2.2 Seconds")] // 4 strikes of 5 over 2.25 s (one decimal, ties to even)
    [InlineData(0, 0, "0.0", "0", "0.0 Seconds")] // no ticks per strike and no duration: 0, not a fault
    [InlineData(90, 0, "0.0", "0", "2.2 Seconds")]
    public void Burn_is_strikes_times_strength_and_per_second_over_the_duration(int totalTick, int tickPerStrike, string perSecond, string burn, string time)
    {
        GameData data = CardContent.Install(EStateDisplayType.Burning, EStateDisplayType.Burning, r =>
        {
            r.BulletPropertyBurning_ChangeStr = 5;
            r.BulletPropertyBurning_TotalTick = totalTick;
            r.BulletPropertyBurning_TickPerStr = tickPerStrike;
        });
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Turret, Card.Grade.Normal, 1), data, true);

        // The burn rows come first because the card is a turret; a unit would put HP and Defense
        // ahead of them.
        Assert.Equal([perSecond, burn, time], ShownRows().Take(3).Select(r => r.Value));
    }

    [Fact]
    public void Improving_rows_show_their_change_and_join_the_animation_list_until_the_maximum_level()
    {
        GameData data = CardContent.Install(EStateDisplayType.PhysicalDamage);
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1), data, true);

        List<(string Label, string Value, bool Marker)> rows = ShownRows();
        Assert.Equal(["HP", "DamagePerSec", "Damage"], rows.Where(r => r.Marker).Select(r => r.Label));
        Assert.Equal("(10)", Rows().GetChild(0).Find("Image-LvUpPoint/Change")!.GetComponent<Label>()!.Text);
        Assert.Equal(3, _scene.Popups.levelUpAnimationObjectList.Count);

        // At the maximum level there is no next level to compare with, so no row is marked. The
        // empty list also proves that the three earlier entries do not survive closing and
        // reopening.
        _scene.Popups.closePopup();
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, CardContent.MaxLevel), data, true);

        Assert.DoesNotContain(ShownRows(), r => r.Marker);
        Assert.Empty(_scene.Popups.levelUpAnimationObjectList);
    }

    /// <summary>
    /// Looked up anew on each call, since reopening the popup can replace the window.
    /// </summary>
    private SceneObject Rows() => _scene.Popups.popupWindowCardInfo!.Find("StatBackground")!;

    /// <summary>
    /// Reads the active rows in child order. Marker tells whether the level-up image is switched
    /// on; the image must exist under a shown row even when it is hidden.
    /// </summary>
    private List<(string Label, string Value, bool Marker)> ShownRows()
    {
        var result = new List<(string, string, bool)>();
        SceneObject rows = Rows();
        for (int i = 0; i < rows.ChildCount; i++)
        {
            SceneObject row = rows.GetChild(i);
            if (row.ActiveSelf)
            {
                result.Add((row.Find("Label")!.GetComponent<Label>()!.Text, row.Find("Value")!.GetComponent<Label>()!.Text, row.Find("Image-LvUpPoint")!.ActiveSelf));
            }
        }

        return result;
    }
}
