/*
 * Checks the account source a new player starts from, reporting problems through Fault and
 * carrying on, so one run can list several. CheckAccount asks Bundle and Row about the spawn
 * tower, the tower card and then each starting card, at the grades named in the calls. TowerName
 * stands apart because the stage map check in CheckMap needs the same name.
 */
using System.Text.Json.Nodes;
using Gravelmoor.Data;

namespace ContentTool;

/// <summary>
/// The new player's account: the tower card, the starting deck and skills, with their bundles and rows.
/// </summary>
public sealed partial class PackValidator
{
    /// <summary>
    /// Null when there is no account, no tower card or no name on it, so callers must handle null:
    /// CheckMap then skips its tower row check.
    /// </summary>
    private string? TowerName() => _sources.Account?.Json["towerCard"]?["name"]?.GetValue<string>();

    /// <summary>The new player's cards: the tower (the built-in default), the starting deck and skills, with their rows.</summary>
    private void CheckAccount()
    {
        if (_sources.Account is not { } account)
        {
            return;
        }

        string where = account.File;
        Bundle(where, "building", SpawnTower, "the spawn tower");
        Row(where, SpawnTower, 1, "both spawn towers");
        string tower = TowerName() ?? "";
        // A card without a grade counts as grade 1, here and in the starting deck.
        int towerGrade = account.Json["towerCard"]?["grade"]?.GetValue<int>() ?? 1;
        if (!tower.Contains(TowerMark, StringComparison.Ordinal))
        {
            Fault(where, $"the tower card {tower} has no \"{TowerMark}\" in its name, so the turret level rows never apply to it.");
        }

        if (tower != NewAccount.TurretTowerName)
        {
            Fault(where, $"the tower card {tower} is not the new player's default ({NewAccount.TurretTowerName}).");
        }

        Bundle(where, "building", tower, "the tower card");
        Row(where, tower, towerGrade, "the tower at its card's grade");
        Row(where, tower, 0, "the tower that placed turrets take");
        foreach (JsonNode? card in account.Json["starterDeck"] as JsonArray ?? [])
        {
            string name = card?["name"]?.GetValue<string>() ?? "";
            string type = card?["type"]?.GetValue<string>() ?? "";
            int grade = card?["grade"]?.GetValue<int>() ?? 1;
            switch (type)
            {
                case "Unit":
                    Bundle(where, "unit", name, "the deck unit");
                    Row(where, name, grade, "a deck card");
                    break;
                case "Weapon":
                    Bundle(where, "weapon", name, "the deck turret");
                    Row(where, name, grade, "a deck card");
                    // A turret card needs two rows: one of grade 3 is looked up at 3 as a deck
                    // card and at 1 as a weapon.
                    Row(where, name, 1, "a turret weapon");
                    break;
                case "Skill":
                    Bundle(where, "skill", name, "the skill card");
                    break;
                default:
                    Fault(where, "the starting card " + name + " is of no type Unit, Weapon or Skill.");
                    break;
            }
        }
    }
}
