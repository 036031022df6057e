/*
 * Puts a chapter reward on UserInfo, attaches the reward panel to a hand-built victory screen and
 * reads back which picture and card slots are active. The reward has to be stored before
 * attachClearChapterRewardTo is called, because it is not an argument of that call. The first test
 * runs a table of layouts through the panel and its reveal; the second checks where the panel goes
 * when the screen has a slot for it, and whose pictures it uses.
 */
using Gravelmoor.Tests.Battle.Engine;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

public sealed class ClearChapterRewardTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gold in both tiers is merged into slot 3, 10 + 20 = 30, with an ea of 3. Otherwise tier 1
    /// goes to slot 1, tier 2 to slot 2 and ea is 2, even when a tier is empty. A card's name loses
    /// its digits and gains a number for its grade: Cannon12Turret of grade Hero becomes
    /// CannonTurret3.
    /// </summary>
    public static TheoryData<string, ClearChapterReward, string, int> Layouts() => new()
    {
        // layout, reward, visible slots ("goods3:+ 30" = picture 3 with its text; "card2:Name2" = card widget 2 with its card), ea
        { "gold in both tiers", new() { extraRewardGold1 = 10, extraRewardGold2 = 20 }, "goods3:Gold:+ 30", 3 },
        {
            "gold, then a turret card", new() { extraRewardGold1 = 10, extraRewardTurretCard2 = [new Card { type = Card.CardType.Weapon, name = "Cannon12Turret", grade = Card.Grade.Hero, uniqueID = 9 }] },
            "goods1:Gold:+ 10 card2:CannonTurret3", 2
        },
        { "diamonds, then gold", new() { extraRewardDia1 = 5, extraRewardGold2 = 20 }, "goods1:Dia:+ 5 goods2:Gold:+ 20", 2 },
        { "diamonds, then an empty tier", new() { extraRewardDia1 = 5 }, "goods1:Dia:+ 5", 2 },
        { "no reward at all", new(), "", 2 },
        {
            "a unit card before a turret card", new()
            {
                extraRewardDia1 = 5,
                extraRewardUnitCard2 = [new Card { type = Card.CardType.Unit, name = "Archer", grade = Card.Grade.Normal }],
                extraRewardTurretCard2 = [new Card { type = Card.CardType.Weapon, name = "Flame", grade = Card.Grade.Rere }],
            },
            "goods1:Dia:+ 5 card2:Archer1", 2
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_reward_panel_lays_out_the_chapter_reward(string layout, ClearChapterReward reward, string expected, int ea)
    {
        UserInfo.GetInstance().clearChatperReward = reward;
        var victory = new SceneObject("MainStageResult", rectTransform: true);
        victory.SetParent(_scene.Canvas, keepWorld: false);
        new SceneObject("Button-Lobby", rectTransform: true).SetParent(victory, keepWorld: false);

        _scene.Popups.attachClearChapterRewardTo(victory);
        _scene.Host.Step(1f / 60f);

        // The lobby button was added first, yet the panel is expected at child 0, so attaching has
        // to put it ahead of the button.
        SceneObject panel = victory.GetChild(0);
        // The panel belongs to the victory screen and must not be pushed as a popup of its own.
        Assert.Empty(_scene.Popups.popUpStack);
        var shown = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            SceneObject goods = panel.Find("Goods" + i)!;
            if (goods.ActiveSelf)
            {
                string sprite = goods.GetComponent<Image>()!.Sprite!.Name;
                shown.Add($"goods{i}:{sprite}:{panel.Find($"Text-Goods{i}Count")!.GetComponent<Label>()!.Text}");
            }

            SceneObject card = panel.Find("Card" + i)!;
            if (card.ActiveSelf)
            {
                CardController widget = card.GetComponent<CardController>()!;
                Assert.Equal(CardController.STATE.ACTIVE, widget.cardState);
                shown.Add($"card{i}:{widget.card!.name}");
            }
        }

        // The message carries the layout name and what was shown, so a failure tells which table
        // row broke.
        Assert.True(expected == string.Join(' ', shown), layout + ": " + string.Join(' ', shown));
        // The heading stands only over a reward it heads.
        Assert.Equal(shown.Count > 0, panel.Find("Text-Message")!.ActiveSelf);
        ClearRewardReveal reveal = panel.GetComponentInChildren<ClearRewardReveal>()!;
        Assert.Equal(ea, reveal.ea);

        // 120 frames of 1/60 s give the reveal two seconds to run. After that the merged layout
        // has only its third frame on, and the others have the first two.
        _scene.Host.Step(120, 1f / 60f);
        Assert.Equal(ea == 3 ? [false, false, true] : [true, true, false], reveal.frames.Select(f => f.ActiveSelf).ToArray());
    }

    [Fact]
    public void A_victory_screen_with_a_reward_slot_shows_the_panel_there_with_the_scene_s_pictures()
    {
        UserInfo.GetInstance().clearChatperReward = new() { extraRewardDia1 = 5, extraRewardGold2 = 20 };
        var gold = new Platform.Rendering.Sprite("IconGold", new Rect(0, 0, 48, 48));
        var dia = new Platform.Rendering.Sprite("IconDiamond", new Rect(0, 0, 48, 48));
        _scene.Popups.cardUIData = new Gravelmoor.Data.CardUIData { goldIcon = gold, diaIcon = dia };
        var victory = new SceneObject("MainStageResult", rectTransform: true);
        victory.SetParent(_scene.Canvas, keepWorld: false);
        var panel = new SceneObject("Panel", rectTransform: true);
        panel.SetParent(victory, keepWorld: false);
        new SceneObject("Image-Victory", rectTransform: true).SetParent(panel, keepWorld: false);
        var slot = new SceneObject("ChapterReward", rectTransform: true);
        slot.SetParent(panel, keepWorld: false);
        new SceneObject("Button-BackToMenu", rectTransform: true).SetParent(panel, keepWorld: false);

        _scene.Popups.attachClearChapterRewardTo(victory);
        _scene.Host.Step(1f / 60f);

        // Single fails unless the slot holds exactly one child. The name check below it shows that
        // the outer panel gained no child and kept its order.
        SceneObject reward = Assert.Single(Enumerable.Range(0, slot.ChildCount).Select(slot.GetChild));
        Assert.Equal(["Image-Victory", "ChapterReward", "Button-BackToMenu"], Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).Name));
        // Same compares references, so another sprite with the right name would not pass.
        Assert.Same(dia, reward.Find("Goods1")!.GetComponent<Image>()!.Sprite);
        Assert.Same(gold, reward.Find("Goods2")!.GetComponent<Image>()!.Sprite);
    }
}
