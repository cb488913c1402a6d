/*
 * Checks the generated data tables, both as JSON text and as the game's own parsers read them.
 * Reflection over the target types supplies the list of members a table must give, so a field
 * added to the game without a table entry fails here. Further tests hold the rows to rules between
 * tables: levels name songs from the library, and rewards name skins and songs that exist.
 * GameConst loads into static fields, so its test resets the game's statics around the load.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Tables;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Tests.Tables;

public sealed class TableTests
{
    /// <summary>
    /// Leaves out constants and readonly fields, so what remains are the ordinary fields a loader
    /// can assign. The flags choose between instance fields for a level and static ones for
    /// GameConst.
    /// </summary>
    private static HashSet<string> FieldNames(Type t, BindingFlags flags) =>
        t.GetFields(flags).Where(f => !f.IsLiteral && !f.IsInitOnly).Select(f => f.Name).ToHashSet();

    [Fact]
    public void LevelTable_ParsesWithEveryMemberAFieldAndEveryFieldGiven()
    {
        var text = LevelTable.ToJson();
        Assert.True(DataCfg.TryParseLevels(text, out var levels, out var error), error);
        var fields = FieldNames(typeof(datatable_level), BindingFlags.Public | BindingFlags.Instance);
        using var doc = JsonDocument.Parse(text);
        foreach (var level in doc.RootElement.EnumerateObject())
        {
            var members = level.Value.EnumerateObject().Select(m => m.Name).ToHashSet();
            // Equality works both ways: a misspelt or extra member fails, and so does a field the
            // row leaves out and would silently load with its default.
            Assert.Equal(fields.OrderBy(x => x), members.OrderBy(x => x));
        }
        Assert.Equal(SongLibrary.All.Count, levels.Count);
    }

    [Fact]
    public void LevelTable_CoversTheCatalogueRules()
    {
        var levels = LevelTable.Records();
        // musicPath holds the song id, and the sorted lists must be equal, so each song has
        // exactly one level.
        Assert.Equal(SongLibrary.All.Select(s => s.Id).Order(), levels.Select(l => l.musicPath).Order());
        Assert.Equal(levels.Count, levels.Select(l => l.id).Distinct().Count());
        Assert.Equal(1, levels.Single(l => l.musicPath == SongLibrary.GUIDE_SONG_ID).id);
        Assert.True(levels.Count(l => l.IsSpecial) >= 2);
        Assert.True(levels.Count(l => l.IsEvent) >= 2);
        Assert.True(levels.Where(l => l.IsOrdinary).Select(l => l.group).Distinct().Count() >= 2);
        // Compares the distinct values used with all those declared, so an enum value no level
        // uses fails, and so does a number the enum does not declare.
        Assert.Equal(Enum.GetValues<MusicUnlockType>().Select(v => (int)v).Order(), levels.Select(l => l.musicUnlockType).Distinct().Order());
        Assert.Equal(Enum.GetValues<LabelType>().Select(v => (int)v).Order(), levels.Select(l => l.labelType).Distinct().Order());
        Assert.Equal(Enum.GetValues<DifficultyType>().Select(v => (int)v).Order(), levels.Select(l => l.difficultyType).Distinct().Order());
        // The slice drops the nine letters of "Lumenfall" and sorts by the number, since a text
        // sort would put Lumenfall10 before Lumenfall2.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => "Lumenfall" + i), levels.Select(l => l.scene).Distinct().OrderBy(s => int.Parse(s[9..])));
        Assert.All(levels, l =>
        {
            Assert.Equal(3, l.speedAdd.Length);
            Assert.Equal(0f, l.speedAdd[0]);
            // A price only where the song list shows one, and one wherever it is the only way to unlock the song.
            if (l.gold > 0) Assert.True(l.musicUnlockType is >= (int)MusicUnlockType.Gold and not (int)MusicUnlockType.Advertising, l.musicPath);
            if (l.musicUnlockType is (int)MusicUnlockType.Gold or (int)MusicUnlockType.Diamond) Assert.True(l.gold > 0, l.musicPath);
            // Where advertising can unlock the song, either a price or a non-zero ad value is
            // enough.
            if (l.musicUnlockType is (int)MusicUnlockType.Advertising or (int)MusicUnlockType.DiamondOrAdvertising) Assert.True(l.gold > 0 || l.ad != 0, l.musicPath);
        });
    }

    [Fact]
    public void GameConstText_SetsEveryConstant_WithNoMemberIgnored()
    {
        var text = GameConstTable.ToJson();
        var fields = FieldNames(typeof(GameConst), BindingFlags.Public | BindingFlags.Static);
        using var doc = JsonDocument.Parse(text);
        var members = doc.RootElement.EnumerateObject().Select(m => m.Name).ToHashSet();
        Assert.Subset(fields, members);
        // hasInit is settable but is no constant: the table must leave it out, and it is checked
        // after OnLoaded.
        Assert.Equal(fields.Except(["hasInit"]).Order(), members.Order());
        // Resets first, so that the values read below come from this text and not from an earlier
        // load in the same process.
        GameStatics.ResetAll();
        GameConst.OnLoaded(text);
        Assert.True(GameConst.hasInit);
        Assert.Equal(GameConstTable.SLIDE_SPEED, GameConst.SlideSpeed);
        Assert.Equal(GameConstTable.INT_HP, GameConst.IntHP);
        Assert.Equal([1, 2, 3], GameConst.NextPriority);
        GameStatics.ResetAll();
    }

    [Fact]
    public void Settings_ParseStrictly_WithSkinsForEveryUnlockKind()
    {
        var text = SettingsTable.ToJson();
        // Disallow makes a member without a matching property or field throw, which exposes
        // misspelt names. IncludeFields is needed because System.Text.Json skips public fields by
        // default, and would then count them as unknown.
        var strict = new JsonSerializerOptions
        {
            IncludeFields = true,
            Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        Assert.NotNull(JsonSerializer.Deserialize<GameCacheDataSettings>(text, strict));
        Assert.True(GameCacheDataSettings.TryParse(text, out var settings, out var error), error);
        Assert.Equal("1", settings.Roles[0].Name);
        Assert.True(settings.Roles.Count >= 12);
        // Each skin has a name to show and a reveal presentation of its own.
        Assert.All(settings.Roles, r => Assert.False(string.IsNullOrWhiteSpace(r.Title)));
        // The ids must run 1, 2, 3 and so on in list order, so a skin inserted in the middle means
        // renumbering those after it.
        Assert.Equal(Enumerable.Range(1, settings.Roles.Count), settings.Roles.Select(r => r.SettlementId));
        Assert.True(settings.Roles.Count(r => r.UnlockType == RoleUnlockType.GameNumber) >= 2, "the reveal runs dry after one skin");
        Assert.Equal(Enum.GetValues<RoleUnlockType>().Order(), settings.Roles.Select(r => r.UnlockType).Distinct().Order());
        Assert.Contains(settings.Roles, r => r.RoleAttributeType == AttributeType.Hp && r.HP > 0);
        Assert.Contains(settings.Roles, r => r.RoleAttributeType == AttributeType.Gold && r.CoinPercent > 0f);
        Assert.All(settings.Roles.Where(r => r.UnlockType == RoleUnlockType.Gold), r => Assert.True(r.GoldNumber > 0));
        Assert.All(settings.Roles.Where(r => r.UnlockType == RoleUnlockType.Advertising), r => Assert.True(r.AdNumber > 0));
        // Every skin and song a reward names exists.
        var roles = settings.Roles.Select(r => r.Name).ToHashSet();
        var songs = LevelTable.Records().Select(r => r.musicPath).ToHashSet();
        foreach (var week in settings.landRewards)
            for (var d = 0; d < 7; d++)
            {
                // An empty name means that the day grants no skin, so only filled names are looked
                // up.
                if (week[d].roleIdName.Length > 0) Assert.Contains(week[d].roleIdName, roles);
                if (week[d].musicName.Length > 0) Assert.Contains(week[d].musicName, songs);
            }
        // The login track pays crystals, a skin or a song, and the offer always has a gold package it can draw.
        Assert.All(settings.landRewards.SelectMany(w => Enumerable.Range(0, 7).Select(d => w[d])), r =>
        {
            Assert.Contains(r.landRweardType, new[] { LandRweardType.Diamond, LandRweardType.Role, LandRweardType.Music });
            if (r.landRweardType == LandRweardType.Diamond) Assert.True(r.diamondNumber > 0);
        });
        // One single entry must meet all three conditions; a gold amount in one and a probability
        // in another would not do.
        Assert.Contains(settings.pushDatas, p => p.landRweardType == LandRweardType.Diamond && p.goldNumber > 0 && p.probability > 0);
        Assert.All(settings.guagualeRewards.Where(g => g.roleIdName.Length > 0), g => Assert.Contains(g.roleIdName, roles));
        // Each dice board ends in its one end cell, which pays a skin with crystals, and grants only skins that exist.
        foreach (var board in new IReadOnlyList<IDiceCell>[] { settings.monopolyDatas, settings.playDiceDatas })
        {
            Assert.True(board.Count > 6, "a board has a path to walk");
            Assert.Equal(LandRweardType.DiamondAndRole, board[^1].Kind);
            // Together with the check of the last cell, this leaves exactly one end cell on the
            // board.
            Assert.DoesNotContain(board.Take(board.Count - 1), c => c.Kind == LandRweardType.DiamondAndRole);
            Assert.All(board.Where(c => c.Kind is LandRweardType.Role or LandRweardType.DiamondAndRole), c => Assert.Contains(c.Role, roles));
        }
        // GetValues returns the panels in order of value, so the settings must list each one once
        // and in that order.
        Assert.Equal(Enum.GetValues<AllAutoUIPanel>(), settings.atuoUIPanel.Select(a => a.allAutoUIPanel));
    }
}
