using System.Globalization;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>The built-in player's skill cards.</summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>
    /// Each skill card once, when it helps most: an aimed one at a group about to pass its path's end with
    /// none of the army at it, mana below half, the healing once some of the army is below half its health,
    /// any other with enemies on the field.
    /// </summary>
    private bool UseSkill(MainGameController c)
    {
        Card[] skills = UserInfo.GetInstance().skillCard0;
        for (int i = 0; i < skills.Length; i++)
        {
            Card card = skills[i];
            // The story and the endless HUD keep their skill bars in different places: the controller knows its own.
            if (card.type != Card.CardType.Skill || !Unspent(c, i) || _skillTried.Contains(i)
                || c.skillCardButtons[i]?.Find("Button-Card") is not { } button || button.Path is not { } path || !_gestures.CanClick(path))
                continue;
            var launch = (MainTouchEventProcessWeaponLaunch)c.touchEventController!.GetTouchEventProcess((int)MainTouchEventController.Mode.WeaponLaunch)!;
            if (card.name.Contains("Mana", StringComparison.Ordinal))
            {
                if (c.mainGameCost * 2 >= c.mainGameCostMax)
                    continue;
            }
            else if (IsAimed(card.name))
            {
                BulletProperty? bullet = c.currBulletProperties?.getByName(PerLevelName.Make(card.name, 1));
                float radius = Math.Max(1f, (bullet?.splashDamageRange ?? 0) * c.scaleRTSEngineCoordToWorld);
                if (Breaking(c, radius) is not { } target)
                    continue;
                int slot = i;
                _gestures.Click(path)
                    .Then(() => Spent(c, slot) && c.touchEventController.currentMode == (int)MainTouchEventController.Mode.WeaponSelect)
                    .Drag(() => ScreenOf(target), () => ScreenOf(target + new Vector3(0.5f, 0f, 0f)), () => ScreenOf(target))
                    .Then(() => launch.targetToPlace is null);
                return true;
            }
            else if (card.name.Contains("PotionHP", StringComparison.Ordinal))
            {
                if (_ownHurt < SkillGroup)
                    continue;
            }
            else if (_enemies.Count < SkillGroup)
            {
                continue;
            }

            int spent = i;
            _gestures.Click(path).Then(() => Spent(c, spent));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Where an aimed skill (one a battle) stops enemies about to reach their path's end that no unit of the
    /// army stands at and the army cannot meet in time, once they are enough to take every heart left: the
    /// densest such group, on screen; null when there is none.
    /// </summary>
    private Vector3? Breaking(MainGameController c, float radius)
    {
        Vector3? army = Army(c);
        _breaking.Clear();
        for (int i = 0; i < _enemies.Count; i++)
        {
            Vector3 e = _enemies[i];
            if (_paths.Remaining(_enemyPaths[i], e) is { } left && left < BreakRemaining
                && _own.TrueForAll(o => Flat(o - e).SqrMagnitude > EngageRadius * EngageRadius)
                && !(army is { } g && _paths.Guard(_enemyPaths[i]) is { } guard && InTime(g, guard, left)))
                _breaking.Add(e);
        }

        return Densest(_breaking, radius, Math.Max(1, c.mainGameHeart));
    }

    private static bool Unspent(MainGameController c, int slot) =>
        c.skillCardButtons[slot]?.GetComponent<CardController>()?.cardState == CardController.STATE.ACTIVE_SKILL;

    /// <summary>Counts the card once the battle has spent it; false (the gesture stops) when it has not.</summary>
    private bool Spent(MainGameController c, int slot)
    {
        if (Unspent(c, slot))
        {
            // Refused (a message instead): not tried again this stage.
            _skillTried.Add(slot);
            return false;
        }

        SkillsUsed++;
        return true;
    }

    private static bool IsAimed(string name)
    {
        foreach (string aimed in (string[])["Nuclear", "Scan", "AtomicBomb", "Meteor", "PoisonMist", "ElectronicShock", "PhotonBarrier", "Radar"])
        {
            if (name.Contains(aimed, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    /// <summary>The point whose circle of the radius holds the most of the points (at least so many), on screen and off the interface.</summary>
    private Vector3? Densest(List<Vector3> points, float radius, int atLeast, bool visibleOnly = true)
    {
        float r2 = radius * radius;
        Vector3? best = null;
        int bestCount = atLeast - 1;
        foreach (Vector3 p in points)
        {
            int count = 0;
            foreach (Vector3 q in points)
            {
                if (Flat(p - q).SqrMagnitude <= r2)
                    count++;
            }

            if (count > bestCount && (!visibleOnly || Reachable(p)))
            {
                bestCount = count;
                best = p;
            }
        }

        return best;
    }
}
