/*
 * Loads each bundle of the pack from a cache folder and checks that it holds what its kind calls
 * for. LoadAll opens the files, hands scene bundles to CheckScenes, and records accepted values in
 * _first under kind and name. CheckNames reads _first to follow weapons to their bullets and
 * summoned units, so it has to run after LoadAll; before it, there would be no weapons to look at.
 * Problems go to Fault, and a bad bundle does not stop the ones after it.
 */
using Gravelmoor.Data;
using Platform;
using Platform.Content;

namespace ContentTool;

/// <summary>
/// Loading every bundle of the pack from the cache layout into the game's own types: what each kind
/// must hold first, the scenes, the required bundles, and the names bundles give and summon.
/// </summary>
public sealed partial class PackValidator
{
    /// <summary>
    /// Bundles a pack cannot go without; LoadAll looks for them after its loading loop.
    /// </summary>
    private static readonly (string Kind, string Name)[] Required =
    [
        ("detailvalue", "grade"), ("stagedata", "ui"), ("mapset", "shared"), ("scene", "menu"), ("scene", "stage"),
        ("building", "spawntower"),
    ];

    /// <summary>
    /// Maps a scene bundle's name to the scene file it must hold, without extension and with case
    /// respected. A scene bundle not listed here skips that test, but its scenes are still loaded.
    /// </summary>
    private static readonly Dictionary<string, string> SceneOfBundle = new(StringComparer.Ordinal)
    {
        ["menu"] = "Menu", ["stage"] = "stage", ["infinitestage"] = "InfiniteWaveStage",
    };

    /// <summary>Opens and loads every bundle from the cache layout; keeps each one's first asset (a data asset's value).</summary>
    private void LoadAll(Host host, string folder)
    {
        BundleStore store = GameContent.Store(host);
        foreach (BuiltBundle built in _pack.Bundles)
        {
            string where = built.Kind + "/" + built.Name;
            // This path must match the one PackLayout.WriteCache writes, kind folder and extension
            // included, or the bundles will not be found.
            string file = Path.Combine(folder, "Assets/AssetBundles", PackLayout.PlatformName, built.Kind, built.Name + BundleFormat.BundleFileExtension);
            AssetBundle? bundle = store.Open(file);
            if (bundle == null)
            {
                Fault(where, "cannot be opened.");
                continue;
            }

            if (built.Kind == "scene")
            {
                CheckScenes(host, bundle, where);
                continue;
            }

            IReadOnlyList<BundleAsset> assets;
            try
            {
                // Only the exception types named below become faults; another type passes through
                // and ends the whole check.
                assets = bundle.LoadAllAssets();
            }
            catch (Exception e) when (e is BundleFormatException or Platform.Templates.TemplateException or InvalidOperationException)
            {
                Fault(where, "does not load: " + e.Message);
                continue;
            }

            if (assets.Count == 0)
            {
                Fault(where, "holds no asset.");
                continue;
            }

            BundleAsset first = assets[0];
            // A data asset is replaced by the value it carries, so the type tests below see the
            // game's own type; text and audio assets stay as they are.
            object value = first is DataAsset data ? data.Value : first;
            // Each arm gives null when the bundle is right, or else the words that complete "must
            // hold … first." The ?? runs the second test only when the type already fits. A
            // chapterdata bundle of the wrong type thus reads "must hold a ChapterData first."
            string? wrong = built.Kind switch
            {
                "detailvalue" => Expect<UnitGradeBaseProperty>(value),
                "chapterdata" => Expect<ChapterData>(value),
                "stagedata" => Expect<StageUIData>(value) ?? (first.Name.Contains("UI", StringComparison.Ordinal) ? null : "an asset whose name contains \"UI\""),
                "mapset" => Expect<MapSet>(value) ?? SharedName(built.Name, first.Name),
                "backgroundmusic" => first is AudioClipAsset ? null : "an audio clip",
                "unit" or "building" => Expect<UnitBaseProperty>(value) ?? NameOf(value, built.Name),
                "weapon" => Expect<WeaponProperty>(value) ?? NameOf(value, built.Name),
                "skill" => Expect<SkillProperty>(value) ?? NameOf(value, built.Name),
                "gametext" => first is TextAsset text ? CheckText(text, where) : "a text asset",
                _ => "a known kind of bundle",
            };
            if (wrong != null)
            {
                Fault(where, "must hold " + wrong + " first.");
                // Skipping the rest keeps a wrong value out of _first, so later checks do not work
                // on it.
                continue;
            }

            _first[Key(built.Kind, built.Name)] = value;
        }

        foreach ((string kind, string name) in Required)
        {
            // A required bundle that is in the pack but failed to load has its own fault from the
            // loop, so only one absent from the pack is reported here.
            if (!Has(kind, name) && !_pack.Bundles.Exists(b => b.Kind == kind && b.Name == name))
            {
                Fault("", "the pack has no bundle " + kind + "/" + name + ".");
            }
        }

        foreach (string table in TextEnums.Keys)
        {
            if (!Has("gametext", PackBuilder.TextBundle(table)) && !Reported(TextFile(table, "")))
            {
                Fault("texts/" + table + ".json", "is missing: the pack has no text table " + table + ".");
            }
        }
    }

    /// <summary>
    /// A null value is no T either, so it gives the type's name and not a pass.
    /// </summary>
    private static string? Expect<T>(object value) => value is T ? null : "a " + typeof(T).Name;

    /// <summary>
    /// The two sides must agree: the bundle "shared" needs "Shared" in its asset's name, and
    /// another map set must not have it.
    /// </summary>
    private static string? SharedName(string bundle, string asset) =>
        (bundle == "shared") == asset.Contains("Shared", StringComparison.Ordinal) ? null
            : bundle == "shared" ? "a map set whose asset name contains \"Shared\"" : "a map set whose asset name does not contain \"Shared\"";

    private static string? NameOf(object value, string bundle)
    {
        string? name = value switch
        {
            UnitBaseProperty unit => unit.unitName,
            WeaponProperty weapon => weapon.weaponName,
            _ => null,
        };
        // Only the definition's name is lowered: SpawnTower fits the bundle spawntower, but a
        // bundle name with capitals can never match. A definition without a name fails too.
        return string.Equals(name?.ToLowerInvariant(), bundle, StringComparison.Ordinal) ? null : "a definition named like its bundle (not \"" + name + "\")";
    }

    private void CheckScenes(Host host, AssetBundle bundle, string where)
    {
        // The leading slash makes the whole file name count, so a scene called MainMenu does not
        // pass for Menu.
        if (SceneOfBundle.TryGetValue(bundle.Name, out string? scene)
            && !bundle.ScenePaths.Any(p => p.EndsWith("/" + scene + BundleFormat.SceneFileExtension, StringComparison.Ordinal)))
        {
            Fault(where, "holds no scene " + scene + BundleFormat.SceneFileExtension + ".");
        }

        foreach (string path in bundle.ScenePaths)
        {
            // The try sits inside the loop, so one scene that fails to load is reported and the
            // others are still checked.
            try
            {
                var loader = new Platform.Templates.TemplateLoader(host.Components, new Platform.Templates.CompositeAssetResolver(bundle.OwnAssets, new Platform.Templates.ResourceAssetResolver(host.Resources)));
                SceneAudioRule.Check(loader.LoadScene(bundle.GetScene(path)!.Text, where + ":" + path), where + ":" + path, Fault);
            }
            catch (Exception e) when (e is Platform.Templates.TemplateException or BundleFormatException)
            {
                Fault(where, "scene " + path + " does not load: " + e.Message);
            }
        }

        // Stored even when a scene had faults, unlike the other kinds, which are stored only once
        // accepted.
        _first[Key("scene", bundle.Name)] = bundle;
    }

    private void CheckNames()
    {
        foreach ((string kind, string name, string file) in _pack.GivenNames)
        {
            if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal))
            {
                Fault(file, "the bundle name " + kind + "/" + name + " is not lower case.");
            }
        }

        // Every bullet that summons names a unit of the pack.
        foreach (BuiltBundle built in _pack.Bundles)
        {
            // A unit brings up to two weapons and a weapon bundle itself. Other values, and
            // bundles that did not load, give an empty list.
            WeaponProperty?[] weapons = _first.GetValueOrDefault(Key(built.Kind, built.Name)) switch
            {
                UnitBaseProperty unit => [unit.weaponProperty, unit.secondaryWeaponProperty],
                WeaponProperty weapon => [weapon],
                _ => [],
            };
            foreach (WeaponProperty? weapon in weapons)
            {
                // A missing weapon is allowed, since a unit may lack one or both; a weapon that
                // exists must have a bullet.
                if (weapon != null && weapon.bulletProperty == null)
                {
                    Fault(built.Kind + "/" + built.Name, "the weapon " + weapon.weaponName + " has no bullet.");
                }

                if (weapon?.bulletProperty is BulletPropertySummonUnit summon && !Has("unit", summon.getSummonUnitName()))
                {
                    Fault(built.Kind + "/" + built.Name, "the bullet " + summon.bulletName + " summons " + summon.getSummonUnitName() + ", which has no unit bundle.");
                }
            }
        }
    }
}
