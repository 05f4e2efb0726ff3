/*
 * Turns four YAML files into one ContentLibrary. Load runs a reader per file, and the readers
 * share state only through the library they fill: levels and settings look up units in it, so the
 * units must be read first. A reader pulls its values out of a YamlMap, checks what a range cannot
 * express, calls Done after its last read, and only then adds the entry. A failed check throws,
 * which ends the whole load, so a caller gets a complete library or an exception. The small
 * helpers further down turn one key into one typed value and are shared by the readers.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Services;

namespace Mergefront.Content;

/// <summary>
/// Reads content/*.yaml strictly: an unknown or missing key, a bad value or a reference to a unit,
/// hero or environment that does not exist stops the load with one line naming file, line and key.
/// </summary>
public static class ContentLoader
{
    public const string UnitsFile = "units.yaml";
    public const string HeroesFile = "heroes.yaml";
    public const string LevelsFile = "levels.yaml";
    public const string SettingsFile = "settings.yaml";

    /// <summary>content/ beside the game's assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Ids that must be present in the heroes file. ReadHeroes checks this list after reading the
    /// entries, so further heroes are accepted but leaving one of these out stops the load.
    /// </summary>
    public static readonly string[] HeroIds = ["MP_1", "MP_2", "MP_3"];

    /// <summary>
    /// The library stays local until all four readers have returned, so a failure halfway cannot
    /// leak a half-filled one. Units must come before levels and settings, whose placements and
    /// rewards are checked with lib.Unit.
    /// </summary>
    public static ContentLibrary Load(string folder)
    {
        var lib = new ContentLibrary();
        ReadUnits(YamlMap.Load(Path.Combine(folder, UnitsFile)), lib);
        ReadHeroes(YamlMap.Load(Path.Combine(folder, HeroesFile)), lib);
        ReadLevels(YamlMap.Load(Path.Combine(folder, LevelsFile)), lib);
        ReadSettings(YamlMap.Load(Path.Combine(folder, SettingsFile)), lib);
        return lib;
    }

    /// <summary>
    /// Builds each unit in steps: identity, sheet, colours, then model, because the model's colour
    /// slots are checked against the number of colours. The unit joins the library only after its
    /// last check.
    /// </summary>
    private static void ReadUnits(YamlMap top, ContentLibrary lib)
    {
        // Ordinal comparison makes ids case-sensitive: 'Archer' and 'archer' would count as two
        // units.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in top.Maps("units"))
        {
            var u = new UnitSpec
            {
                Id = m.String("id"),
                Card = m.String("card"),
                Attack = AttackKind(m, "attack"),
                Flying = m.Bool("flying", false),
                Scale = m.Float("scale", 1f, ContentBounds.Scale),
            };
            if (u.Id.Length == 0) throw m.Error("id", "empty id");
            if (!ids.Add(u.Id)) throw m.Error("id", $"unit '{u.Id}' appears twice");
            // AttackKind accepts any named member of the enum, so the kinds reserved for heroes,
            // and none, have to be turned away here. ReadHeroes makes the opposite check.
            if (u.Attack is AttackType.none or AttackType.playerGun or AttackType.playerSword or AttackType.playerClub)
                throw m.Error("attack", $"'{u.Attack}' is not a unit attack");
            u.Sheet = ReadSheet(m, u.Id);
            u.PlayerColors = Colors(m, "playerColors");
            u.EnemyColors = Colors(m, "enemyColors");
            // Parts checks slots against the player colours only. Equal counts make the same slot
            // valid for both sides: with three player colours, slots 0..2 must also exist in the
            // enemy list.
            if (u.EnemyColors.Count != u.PlayerColors.Count) throw m.Error("enemyColors", $"expected {u.PlayerColors.Count} colours, one for each player colour");
            u.Parts = Parts(m, "model", u.PlayerColors.Count);
            m.Done();
            lib.Units.Add(u);
        }
        top.Done();
        // Can only be checked once the entire list is read, since the unit may stand anywhere in
        // it. The error is therefore reported on the list and not on one entry.
        if (lib.Unit("SwordMan") is null) throw top.Error("units", "the starter unit 'SwordMan' is missing");
    }

    /// <summary>
    /// Reads the combat values that units and heroes have in common. Damage and health have no
    /// fallback and must be given; the other single numbers fall back to the defaults written here,
    /// and the two lists need one value per generation.
    /// </summary>
    private static UnitDefination ReadSheet(YamlMap m, string name)
    {
        var s = new UnitDefination
        {
            name = name,
            damage = m.Float("damage", ContentBounds.Damage),
            health = m.Float("health", ContentBounds.Health),
            moveSpeed = m.Float("moveSpeed", 5f, ContentBounds.MoveSpeed),
            minDistToAttack = m.Float("minDistToAttack", 5f, ContentBounds.Reach),
            maxDistToAttack = m.Float("maxDistToAttack", 7f, ContentBounds.Reach),
            bulletSpeed = m.Float("bulletSpeed", 5f, ContentBounds.BulletSpeed),
            shootSpeed = m.Float("shootSpeed", 1.5f, ContentBounds.ShootSpeed),
            minAttackDeltaTime = m.Float("minAttackDeltaTime", 0.1f, ContentBounds.AttackPause),
            maxAttackDeltaTime = m.Float("maxAttackDeltaTime", 0.25f, ContentBounds.AttackPause),
            baseDamageForMainPlayer = m.Float("baseDamageForMainPlayer", 10f, ContentBounds.HeroValue),
            baseHealthForMainPlayer = m.Float("baseHealthForMainPlayer", 100f, ContentBounds.HeroValue),
            baseShieldForMainPlayer = m.Float("baseShieldForMainPlayer", 1.5f, ContentBounds.HeroValue),
            numOfPlayerIncrementPerGeneration = m.Floats("numOfPlayerIncrementPerGeneration", UnitDefination.Generations, ContentBounds.Fighters),
            overallPowerIncrementPerGeneration = m.Floats("overallPowerIncrementPerGeneration", UnitDefination.Generations, ContentBounds.PowerBonus),
        };
        // The comparison includes defaults, so setting one key can clash with the other's
        // fallback: minDistToAttack 8 alone fails against the default maximum of 7. Equal values
        // pass.
        if (s.minDistToAttack > s.maxDistToAttack) throw m.Error("minDistToAttack", "is above maxDistToAttack");
        // Same rule for the pause: a minimum of 0.3 given alone fails against the default maximum
        // of 0.25.
        if (s.minAttackDeltaTime > s.maxAttackDeltaTime) throw m.Error("minAttackDeltaTime", "is above maxAttackDeltaTime");
        // The Fighters bound limits the size but lets fractions through. 2.5 lies within 1..50,
        // yet its floor is 2, so it is refused here, while 3 equals its floor and passes.
        foreach (var n in s.numOfPlayerIncrementPerGeneration)
            if (n < 1 || n != MathF.Floor(n)) throw m.Error("numOfPlayerIncrementPerGeneration", "every generation needs a whole, positive number of fighters");
        s.UP();
        return s;
    }

    /// <summary>
    /// Follows the same steps as ReadUnits, with one colour list instead of two, since a hero has
    /// no enemy colours. The required ids are checked after the loop, when every hero is known.
    /// </summary>
    private static void ReadHeroes(YamlMap top, ContentLibrary lib)
    {
        foreach (var m in top.Maps("heroes"))
        {
            var h = new HeroSpec
            {
                Id = m.String("id"),
                Card = m.String("card"),
                Weapon = AttackKind(m, "weapon"),
                Scale = m.Float("scale", 1f, ContentBounds.Scale),
            };
            if (h.Weapon is not (AttackType.playerGun or AttackType.playerSword or AttackType.playerClub))
                throw m.Error("weapon", "a hero carries playerGun, playerSword or playerClub");
            if (lib.Heroes.Exists(x => x.Id == h.Id)) throw m.Error("id", $"hero '{h.Id}' appears twice");
            h.Sheet = ReadSheet(m, h.Id);
            h.Colors = Colors(m, "colors");
            h.Parts = Parts(m, "model", h.Colors.Count);
            m.Done();
            lib.Heroes.Add(h);
        }
        top.Done();
        foreach (var id in HeroIds)
            if (!lib.Heroes.Exists(h => h.Id == id)) throw top.Error("heroes", $"hero '{id}' is missing");
    }

    /// <summary>
    /// Environments are read first because each level is resolved against them. Levels keep their
    /// file order in the library, and the count is checked at the end.
    /// </summary>
    private static void ReadLevels(YamlMap top, ContentLibrary lib)
    {
        foreach (var m in top.Maps("environments"))
        {
            var e = new EnvironmentSpec
            {
                Id = m.String("id"),
                Ground = Color(m, "ground"),
                Edge = Color(m, "edge"),
                Sky = Color(m, "sky"),
                SkyTop = Color(m, "skyTop"),
                Prop = Color(m, "prop"),
                FogStart = m.Float("fogStart", ContentBounds.Fog),
                FogEnd = m.Float("fogEnd", ContentBounds.Fog),
            };
            if (lib.Environments.Exists(x => x.Id == e.Id)) throw m.Error("id", $"environment '{e.Id}' appears twice");
            m.Done();
            lib.Environments.Add(e);
        }
        foreach (var m in top.Maps("levels"))
        {
            var l = new LevelSpec();
            string env = m.String("environment");
            // The level stores the environment's position in the list, not its id, so the second
            // environment becomes 1 and reordering lib.Environments afterwards would break the
            // link. FindIndex gives -1 for an unknown id, which the next check catches.
            l.Environment = lib.Environments.FindIndex(e => e.Id == env);
            if (l.Environment < 0) throw m.Error("environment", $"no environment '{env}'");
            l.RewardId = m.String("rewardId", "");
            l.RewardAmount = m.Int("rewardAmount", 0, ContentBounds.Coins);
            // An empty rewardId, the default, skips the lookup. The currency id and the hero id
            // are special values that are not units; anything else must name a loaded unit.
            if (l.RewardId.Length > 0 && l.RewardId != StoreManager.DEFAULT_VIRTUAL_CURENCY && l.RewardId != LevelController.heroUnit && lib.Unit(l.RewardId) is null)
                throw m.Error("rewardId", $"no unit '{l.RewardId}'");
            l.Enemies = Placements(m, "enemies", lib);
            if (l.Enemies.Count == 0) throw m.Error("enemies", "a level needs at least one enemy group");
            m.Done();
            lib.Levels.Add(l);
        }
        top.Done();
        // PinnedLevelIndex is a zero-based index that must exist in the list, hence the plus one:
        // an index of 4 would need five levels.
        if (lib.Levels.Count < LevelController.PinnedLevelIndex + 1)
            throw top.Error("levels", $"at least {LevelController.PinnedLevelIndex + 1} levels are needed, found {lib.Levels.Count}");
    }

    /// <summary>
    /// Fills the settings object the library already holds instead of creating one. Each nested map
    /// gets its own Done, as closing the top map is a separate call.
    /// </summary>
    private static void ReadSettings(YamlMap top, ContentLibrary lib)
    {
        var s = lib.Settings;
        var grid = top.Map("grid");
        s.CellSize = grid.Float("cellSize", ContentBounds.CellSize);
        // The two front lines are read without a bound, so negative positions are accepted, unlike
        // the cell size, which must be above 0.
        s.PlayerFrontZ = grid.Float("playerFrontZ");
        s.EnemyFrontZ = grid.Float("enemyFrontZ");
        grid.Done();
        var army = top.Map("army");
        s.MainPlayerBaseHealth = army.Float("mainPlayerBaseHealth", ContentBounds.HeroValue);
        s.MainPlayerBaseDamage = army.Float("mainPlayerBaseDamage", ContentBounds.HeroValue);
        s.MainPlayerBaseShield = army.Float("mainPlayerBaseShied", ContentBounds.HeroValue);
        s.HealthIncrementDelta = army.Float("healthIncrementDelta", 30f, ContentBounds.HeroValue);
        s.DamageIncrementDelta = army.Float("damageIncrementDelta", 7f, ContentBounds.HeroValue);
        s.ShieldIncrementDelta = army.Float("shieldIncrementDelta", 5f, ContentBounds.HeroValue);
        s.HeroSpawn = Vector(army, "heroSpawn");
        army.Done();
        s.Ads = ReadAds(top);
        s.Social = ReadSocial(top);
        // Read with the same helper as a level's enemies, so unknown units and doubly used cells
        // are already ruled out. What remains to check is that the list is not empty and uses only
        // cells open at the start.
        s.DefaultArmy = Placements(top, "defaultMainPlayerList", lib);
        if (s.DefaultArmy.Count == 0) throw top.Error("defaultMainPlayerList", "the start-up army needs at least one group");
        // the first start opens cells 0..8 only: a group anywhere else would never be stored
        for (int i = 0; i < s.DefaultArmy.Count; i++)
            if (s.DefaultArmy[i].Cell >= StoredValues.MinUnlockedCells)
                throw new ContentException(top.File, top.ItemLine("defaultMainPlayerList", i), top.Qualify("defaultMainPlayerList"),
                    $"cell {s.DefaultArmy[i].Cell} is locked at the first start (cells 0..{StoredValues.MinUnlockedCells - 1} are open)");
        // Optional, 100 coins when left out. The bound starts at 0, so a free cell is a valid
        // setting.
        s.CellUnlockPrice = top.Int("cellUnlockPrice", 100, ContentBounds.Coins);
        var cam = top.Map("camera");
        s.DefaultCameraPos = CameraMarker(cam, "defaultCameraPos");
        s.TopDownCamPos = CameraMarker(cam, "topDownCamPos");
        s.PlayTimeCamPos = CameraMarker(cam, "playTimeCamPos");
        s.CloseUpCamPos = CameraMarker(cam, "closeUpCamPos");
        s.FullFormationView = CameraMarker(cam, "fullFormationView");
        s.GameOverActionCamPos = CameraMarker(cam, "gameOverActionCamPos");
        cam.Done();
        top.Done();
    }

    /// <summary>
    /// Parses the entries of a list into placements, in file order. An empty list is returned as it
    /// is; both callers reject it with a message of their own.
    /// </summary>
    private static List<Placement> Placements(YamlMap m, string key, ContentLibrary lib)
    {
        var list = new List<Placement>();
        // Made anew for each call, so a cell must be unique within one list while different levels
        // may use the same cell.
        var cells = new HashSet<int>();
        var texts = m.Strings(key);
        for (int i = 0; i < texts.Count; i++)
        {
            // Errors below carry the line of the entry itself, so in a long list the message
            // points at the broken placement and not at the key.
            int line = m.ItemLine(key, i);
            if (!Placement.TryParse(texts[i], out var p, out var problem))
                throw new ContentException(m.File, line, m.Qualify(key), problem);
            var unit = lib.Unit(p.UnitId);
            if (unit is null) throw new ContentException(m.File, line, m.Qualify(key), $"no unit '{p.UnitId}'");
            if (!cells.Add(p.Cell)) throw new ContentException(m.File, line, m.Qualify(key), $"cell {p.Cell} is used twice");
            // A bad entry throws and is not skipped, so result index i always matches YAML item i.
            // ReadSettings relies on that when it asks ItemLine for the line of a locked cell.
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Loading may take 0 seconds, but the video must last longer than that, which is why the two
    /// durations are read by different helpers.
    /// </summary>
    private static AdSettings ReadAds(YamlMap top)
    {
        var m = top.Map("ads");
        var a = new AdSettings
        {
            Enable = m.Bool("enable"),
            RewardedAdUnitId = m.String("rewardedAdUnitId"),
            LoadSeconds = m.Float("loadSeconds", ContentBounds.AdSeconds),
            VideoSeconds = Positive(m, "videoSeconds"),
        };
        // Positive checks only the lower end, so the upper limit is applied by hand: 600 passes,
        // 601 does not.
        if (a.VideoSeconds > ContentBounds.AdSeconds.Max) throw m.Error("videoSeconds", ContentBounds.AdSeconds.Describe());
        var mode = m.String("mode");
        if (!RewardedVideoModes.TryParse(mode, out a.Mode))
            throw m.Error("mode", $"'{mode}' is not one of {string.Join(", ", RewardedVideoModes.Names)}");
        m.Done();
        return a;
    }

    /// <summary>
    /// The answers are fixed words compared exactly, so 'Works' or 'Granted' is refused. They
    /// become a flag or an enum value here, and later code need not handle the text.
    /// </summary>
    private static SocialSettings ReadSocial(YamlMap top)
    {
        var m = top.Map("social");
        var s = new SocialSettings { Enable = m.Bool("enable") };
        var signIn = m.String("signIn");
        if (signIn is not ("works" or "fails")) throw m.Error("signIn", $"'{signIn}' is not one of works, fails");
        s.SignInFails = signIn == "fails";
        s.LeaderboardId = ServiceId(m, "leaderboardId", m.String("leaderboardId"), m.LineNo);
        var ids = m.Strings("achievementIds");
        // The ids pair up with the score thresholds by position, so the counts must match exactly;
        // a surplus id is as wrong as a missing one. The loop below keeps the file order for the
        // same reason.
        if (ids.Count != SocialService.AchievementThresholds.Length)
            throw m.Error("achievementIds", $"{SocialService.AchievementThresholds.Length} ids are needed (one per score {string.Join(", ", SocialService.AchievementThresholds)}), found {ids.Count}");
        for (int i = 0; i < ids.Count; i++) s.AchievementIds.Add(ServiceId(m, "achievementIds", ids[i], m.ItemLine("achievementIds", i)));
        var permission = m.String("permission");
        s.Permission = permission switch
        {
            "granted" => PermissionAnswer.Granted,
            "denied-once" => PermissionAnswer.DeniedOnce,
            "denied-forever" => PermissionAnswer.DeniedForever,
            _ => throw m.Error("permission", $"'{permission}' is not one of granted, denied-once, denied-forever"),
        };
        s.LikeAddress = m.String("likeAddress");
        if (!Engine.Services.Browser.IsAllowed(s.LikeAddress)) throw m.Error("likeAddress", $"'{s.LikeAddress}' is not a plain http or https address");
        m.Done();
        return s;
    }

    // the game services issue ids of 18 letters, digits, '-' or '_'
    private static string ServiceId(YamlMap m, string key, string id, int line)
    {
        // Checks the form only: exactly 18 characters, ASCII letters and digits plus '-' and '_'.
        // An accented letter fails even though it is a letter. The caller supplies the line, so a
        // list entry can be reported on its own line.
        if (id.Length != 18 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ContentException(m.File, line, m.Qualify(key), $"'{id}' is not an id of 18 letters, digits, - or _");
        return id;
    }

    private static AttackType AttackKind(YamlMap m, string key)
    {
        var v = m.String(key);
        // Enum.TryParse also accepts digits, so "1" would pass as whichever member has that value.
        // IsDefined drops values without a member, and int.TryParse drops the numbers that do have
        // one, leaving names only. The false makes case count.
        if (!Enum.TryParse<AttackType>(v, false, out var a) || !Enum.IsDefined(a) || int.TryParse(v, out _))
            throw m.Error(key, $"'{v}' is not an attack kind");
        return a;
    }

    /// <summary>
    /// With a null fallback the key is required; otherwise the fallback stands in for a missing key
    /// and is checked as well.
    /// </summary>
    private static float Positive(YamlMap m, string key, float? fallback = null)
    {
        float v = fallback.HasValue ? m.Float(key, fallback.Value) : m.Float(key);
        // Written as a negated comparison so that NaN fails too: NaN > 0 is false, and so is NaN
        // <= 0, which would let it through.
        if (!(v > 0f)) throw m.Error(key, "must be above 0");
        return v;
    }

    private static Color Color(YamlMap m, string key)
    {
        var v = m.String(key);
        // Engine.Color is spelled out because the plain name Color means this method here.
        if (!Engine.Color.TryParseHex(v, out var c)) throw m.Error(key, $"'{v}' is not a colour like #RRGGBB");
        return c;
    }

    /// <summary>
    /// The order matters: a model part picks its colour by position in this list. The list cannot
    /// be empty, so slot 0 exists for every caller.
    /// </summary>
    private static List<Color> Colors(YamlMap m, string key)
    {
        var r = new List<Color>();
        var texts = m.Strings(key);
        if (texts.Count == 0) throw m.Error(key, "at least one colour is needed");
        for (int i = 0; i < texts.Count; i++)
        {
            if (!Engine.Color.TryParseHex(texts[i], out var c))
                throw new ContentException(m.File, m.ItemLine(key, i), m.Qualify(key), $"'{texts[i]}' is not a colour like #RRGGBB");
            r.Add(c);
        }
        return r;
    }

    /// <summary>
    /// A marker is a nested map of its own, so it is closed here and not by the caller. Both
    /// vectors are required.
    /// </summary>
    private static GameSettings.CameraMarker CameraMarker(YamlMap m, string key)
    {
        var marker = m.Map(key);
        var r = new GameSettings.CameraMarker(Vector(marker, "position"), Vector(marker, "rotation"));
        marker.Done();
        return r;
    }

    /// <summary>
    /// Asks for three numbers and takes them as x, y, z in the order written.
    /// </summary>
    private static Vector3 Vector(YamlMap m, string key)
    {
        var f = m.Floats(key, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A generation a model part shows from.</summary>
    private static readonly Bound PartFromBound = new(0, UnitDefination.Generations - 1);
    /// <summary>How much a detail darkens (below 1) or lightens (above 1) its host's colour.</summary>
    private static readonly Bound PartShadeBound = new(0, 4, AboveMin: true);

    /// <summary>
    /// Reads a model as a flat list of parts. A part with 'on' is a detail that borrows colour and
    /// kind from its host; any other part states its own. The colorCount passed in must be the
    /// length of the colour list the slots will index.
    /// </summary>
    private static List<PartSpec> Parts(YamlMap m, string key, int colorCount)
    {
        var parts = new List<PartSpec>();
        foreach (var p in m.Maps(key))
        {
            string name = p.String("name");
            // Names must be unique among parts and details alike, because 'on' finds its host by
            // name.
            if (parts.Exists(x => x.Name == name)) throw p.Error("name", $"part '{name}' appears twice");
            var shape = p.String("shape") switch
            {
                "box" => PartShape.Box,
                "sphere" => PartShape.Sphere,
                "cylinder" => PartShape.Cylinder,
                "cone" => PartShape.Cone,
                "capsule" => PartShape.Capsule,
                var other => throw p.Error("shape", $"'{other}' is not box, sphere, cylinder, cone or capsule"),
            };
            // Rotation may be left out and is then zero, whereas size and position are required
            // for both sorts of part.
            var rot = p.Has("rotation") ? Vector(p, "rotation") : Vector3.Zero;
            int from = p.Int("from", 0, PartFromBound);
            float shade = p.Float("shade", 1f, PartShadeBound);
            PartSpec part;
            if (p.Has("on"))
            {
                // a detail is merged into its host's mesh: it has the host's colour and fate, none of its own
                string on = p.String("on");
                // Searches only the parts read so far, so the host must stand above its details in
                // the file. Details are excluded, which keeps merging one level deep: a detail
                // cannot sit on another detail.
                var host = parts.Find(x => x.Name == on && !x.IsDetail)
                    ?? throw p.Error("on", $"no part '{on}' above this one to merge into");
                // Colour and kind are refused rather than ignored, so nobody edits a value that
                // has no effect.
                if (p.Has("color")) throw p.Error("color", $"a detail takes the colour of '{on}'");
                if (p.Has("kind")) throw p.Error("kind", $"a detail is of the kind of '{on}'");
                // A detail cannot appear before the part it is merged into. Since 'from' defaults
                // to 0, a detail on a host from generation 2 must state 2 or more itself; leaving
                // the key out is an error.
                if (from < host.From) throw p.Error("from", $"'{on}' shows only from generation {host.From}");
                // Slot and kind are copied from the host, whose slot was already range-checked
                // when it was read.
                part = new PartSpec(name, shape, Vector(p, "size"), Vector(p, "at"), rot, host.ColorSlot, host.Kind, on, from, shade);
            }
            else
            {
                var kind = p.String("kind", "body") switch
                {
                    "body" => PartKind.Body,
                    "rigid" => PartKind.Rigid,
                    "weapon" => PartKind.Weapon,
                    var other => throw p.Error("kind", $"'{other}' is not body, rigid or weapon"),
                };
                int slot = p.Int("color");
                // Slots count from 0, so three colours allow 0, 1 and 2.
                if (slot < 0 || slot >= colorCount) throw p.Error("color", $"colour slot {slot} is outside 0..{colorCount - 1}");
                // the fighter's handler, clips and drops need every weapon and breaking part in every generation
                if (from > 0 && kind != PartKind.Body) throw p.Error("from", "only body parts and details can come with a generation");
                // The null stands where a detail has the name of its host.
                part = new PartSpec(name, shape, Vector(p, "size"), Vector(p, "at"), rot, slot, kind, null, from, shade);
            }
            parts.Add(part);
            p.Done();
        }
        if (parts.Count == 0) throw m.Error(key, "a model needs at least one part");
        return parts;
    }
}
